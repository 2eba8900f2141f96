using System.Collections;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Engine.UI;
using VexaRush.Services.Config;

namespace VexaRush.Game.Onboarding;

/// <summary>
/// The older first-run guidance: a few tooltips over a dimmed launchpad, tapped through one by one. It runs when
/// the newer guided steps are switched off in the remote configuration.
/// </summary>
public sealed class VexaOnboardingView : Component
{
    public static readonly string[] FIRST_LAUNCH_ANIMATOR_TRIGGERS = { "Tap1", "Tap2", "Tap3", "Dismiss" };

    // A tap that lands at the moment a tooltip appears belongs to the one before it.
    private const float TooltipSettleSeconds = 0.2f;

    public AnimationController? animator;
    public GameObject? viewRoot;
    public Button? viewSpaceButton;
    public GameObject? maskedViewSpaceImageTransform;
    public GameObject[] firstLaunchTooltipObjects = Array.Empty<GameObject>();

    private bool isOnboardingComplete = true;

    public bool IsOnboardingComplete => isOnboardingComplete;

    public void Show()
    {
        viewRoot?.SetActive(true);
        maskedViewSpaceImageTransform?.SetActive(true);
    }

    public void Hide()
    {
        viewRoot?.SetActive(false);
        maskedViewSpaceImageTransform?.SetActive(false);
    }

    /// <summary>Hides whatever a guidance that was cut short left up; the launchpad calls it on every entry.</summary>
    public void Reset()
    {
        foreach (var t in firstLaunchTooltipObjects) t.SetActive(false);
        maskedViewSpaceImageTransform?.SetActive(false);
        isOnboardingComplete = true;
    }

    public void TryStartFirstLaunchOnBoarding()
    {
        if (VexaPlayerPrefs.For(Runtime).IsPostFirstLaunch) return;
        isOnboardingComplete = false;
        StartRoutine(FirstLaunchOnboardingRoutine(firstLaunchTooltipObjects));
    }

    public Routine FirstLaunchOnboardingRoutine(GameObject[] tooltips) => new(Tooltips(tooltips));

    private IEnumerator Tooltips(GameObject[] tooltips)
    {
        // Started as the launchpad activates: its entry, which resets this view, runs before the first tooltip shows.
        yield return null;
        Show();
        foreach (var t in tooltips) t.SetActive(false);
        int count = Math.Min(tooltips.Length, FIRST_LAUNCH_ANIMATOR_TRIGGERS.Length);
        for (int i = 0; i < count; i++)
        {
            tooltips[i].SetActive(true);
            maskedViewSpaceImageTransform?.SetActive(true);
            yield return new WaitForSeconds(TooltipSettleSeconds);
            yield return new WaitForViewSpaceClick(viewSpaceButton);
            animator?.SetTrigger(FIRST_LAUNCH_ANIMATOR_TRIGGERS[i]);
            tooltips[i].SetActive(false);
            maskedViewSpaceImageTransform?.SetActive(false);
        }
        Hide();
        Runtime.Log.Info("Onboarding complete!");
        isOnboardingComplete = true;
    }

    /// <summary>Waits for one press of the full-view button.</summary>
    public sealed class WaitForViewSpaceClick : RoutineWait
    {
        private readonly Button? button;
        private bool pressed;

        public WaitForViewSpaceClick(Button? button)
        {
            this.button = button;
            if (button != null) button.OnClick += OnPressed;
            else pressed = true;
        }

        private void OnPressed()
        {
            pressed = true;
            if (button != null) button.OnClick -= OnPressed;
        }

        protected override bool KeepWaiting(Runtime runtime) => !pressed;
    }

    /// <summary>Waits while the tooltips run.</summary>
    public sealed class WaitForOnboardingCompletion(VexaOnboardingView view) : RoutineWait
    {
        protected override bool KeepWaiting(Runtime runtime) => !view.IsOnboardingComplete;
    }
}

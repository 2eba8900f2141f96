using System.Collections;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Nav;
using VexaRush.Services.Telemetry;

namespace VexaRush.Game.Onboarding;

/// <summary>A guided step of the first run: a card that points the player at the next thing to do.</summary>
public abstract class VexaGuidedStepState : Component, IState<OnboardingState>
{
    public SystemsContainer? systems;
    public GameObject? viewRoot;

    protected VexaOnboardingNavigator? Navigator => (systems ??= SystemsContainer.For(Runtime)).GetSystem<VexaOnboardingNavigator>();

    public abstract OnboardingState GetState();

    protected abstract string Step { get; }

    public Routine Enter(object? data) => new(EnterRoutine());

    public Routine Exit() => new(ExitRoutine());

    private bool entered;
    private VexaNavigatorView? screens;

    /// <summary>Each frame the hint is up, before it decides whether to show.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Whether the hint stays up while the launchpad shows <paramref name="modal"/>: it would cover it.</summary>
    protected virtual bool ShowsOver(LocalState modal) => modal == LocalState.None;

    protected override void Update()
    {
        if (!entered || viewRoot == null) return;
        OnUpdate();
        var modals = (systems ??= SystemsContainer.For(Runtime)).GetSystem<VexaModalNavigator>();
        // The steps guide the launchpad: a race that starts before one is done does not carry its hint along.
        var screen = screens ??= Runtime.Scenes.ActiveScene.FindObjectOfType<VexaNavigatorView>();
        bool onLaunchpad = screen == null || screen.CurrentState == States.Home;
        bool show = onLaunchpad && (modals == null || ShowsOver(modals.CurrentState));
        if (viewRoot.ActiveSelf != show) viewRoot.SetActive(show);
    }

    private IEnumerator EnterRoutine()
    {
        OnEnter();
        entered = true;
        viewRoot?.SetActive(true);
        try
        {
            Runtime.GetService<IAppAnalytics>()?.Track("Viewed FTUE Step", new Dictionary<string, object?> { ["Step"] = Step });
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
        yield return null;
    }

    private IEnumerator ExitRoutine()
    {
        entered = false;
        viewRoot?.SetActive(false);
        OnExit();
        yield break;
    }

    protected virtual void OnEnter() { }
    protected virtual void OnExit() { }
}

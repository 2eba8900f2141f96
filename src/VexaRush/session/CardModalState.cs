using System.Collections;
using Common.Navigator;
using Common.Systems;
using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush;

/// <summary>A modal of the launchpad drawn as a card over a dimmed screen: shown on entry, hidden on exit, closed by its button.</summary>
public abstract class CardModalState : Component, IState<LocalState>
{
    public SystemsContainer? systems;
    public GameObject? viewRoot;
    public Button? closeButton;
    private bool wired;

    public abstract LocalState GetState();

    protected VexaModalNavigator? ModalNavigator => (systems ??= SystemsContainer.For(Runtime)).GetSystem<VexaModalNavigator>();

    protected override void OnEnable()
    {
        // OnEnable can run again on each re-enable; without this guard one click would call Close
        // several times.
        if (wired) return;
        wired = true;
        if (closeButton != null) closeButton.OnClick += Close;
        Wire();
    }

    protected virtual void Wire() { }

    public void Close() => ModalNavigator?.ChangeState(LocalState.None, null, TransitionType.IN_OUT);

    public Routine Enter(object? data) => new(EnterRoutine(data));

    public Routine Exit() => new(ExitRoutine());

    private IEnumerator EnterRoutine(object? data)
    {
        // The hook runs before the view turns active, so a subclass can fill in its content
        // unseen.
        OnEnter(data);
        viewRoot?.SetActive(true);
        yield return null;
    }

    private IEnumerator ExitRoutine()
    {
        // The view is already hidden when OnExit runs.
        viewRoot?.SetActive(false);
        OnExit();
        yield break;
    }

    protected virtual void OnEnter(object? data) { }
    protected virtual void OnExit() { }
}

/// <summary>The character selection: a row of colour swatches; a pick confirms the colour and closes the card.</summary>
public sealed class PaletteCardModal : CardModalState
{
    public Button[] swatches = Array.Empty<Button>();
    private VexaHomeState.CharacterSelectData? data;
    private bool confirmed;

    public override LocalState GetState() => LocalState.CharacterSelect;

    protected override void Wire()
    {
        for (int i = 0; i < swatches.Length; i++)
        {
            int index = i;
            swatches[i].OnClick += () => Pick(index);
        }
    }

    protected override void OnEnter(object? data)
    {
        this.data = data as VexaHomeState.CharacterSelectData;
        confirmed = false;
        HandleOnboarding();
        int current = VexaPlayerPrefs.For(Runtime).LocalPlayerCharacterPalette;
        for (int i = 0; i < swatches.Length; i++)
            if (swatches[i].TargetGraphic is Image ring)
            {
                ring.OutlineColor = i == current ? Color.White : Color.White.WithAlpha(0.35f);
                ring.OutlineWidth = i == current ? 4 : 2;
            }
    }

    public void Pick(int index)
    {
        // While the first run asks for a colour of their own, the first colour does not count and the card stays.
        if (IsLockedForOnboarding && index == 0) return;
        if (index != 0) StopOnboardingTimer();
        confirmed = true;
        var id = VexaPlayerPrefs.For(Runtime).LocalPlayerCharacterId ?? VexaCharacterDataSystem.DEFAULT_CHARACTER_ID;
        data?.OnSkinConfirmed?.Invoke(id, index);
        Close();
    }

    protected override void OnExit()
    {
        StopSwipeHint();
        data?.OnLeave?.Invoke();
        if (Onboarding is { IsGameplayOnboardingActive: true } onboarding)
            onboarding.ChangeState(OnboardingState.GameplayModal, null, TransitionType.IN_OUT);
    }

    public bool Confirmed => confirmed;

    // ---- the character step of the first run ----

    /// <summary>How long the card waits for a pick before it shows the hint again.</summary>
    public const float SWIPE_HINT_SECONDS = 5f;

    private Routine? swipeHint;

    private VexaOnboardingNavigator? Onboarding => (systems ??= Common.Systems.SystemsContainer.For(Runtime)).GetSystem<VexaOnboardingNavigator>();

    /// <summary>The card cannot be left until a colour of the player's own is picked.</summary>
    public bool IsLockedForOnboarding => Onboarding is { IsCharacterOnboardingActive: true };

    public void HandleOnboarding()
    {
        if (Onboarding is not { IsCharacterOnboardingActive: true } onboarding) return;
        onboarding.ChangeState(OnboardingState.None, null, TransitionType.IN_OUT);
        if (closeButton != null) closeButton.Interactable = false;
        StopSwipeHint();
        swipeHint = StartRoutine(ShowSwipeCharacterOnboarding());
    }

    private IEnumerator ShowSwipeCharacterOnboarding()
    {
        yield return new WaitForSeconds(SWIPE_HINT_SECONDS);
        swipeHint = null;
        Onboarding?.ChangeState(OnboardingState.CharacterModal, null, TransitionType.IN_OUT);
    }

    /// <summary>The player picked a colour of their own: the character step is done and the first race is next.</summary>
    public void StopOnboardingTimer()
    {
        if (Onboarding is not { IsCharacterOnboardingActive: true } onboarding) return;
        StopSwipeHint();
        if (closeButton != null) closeButton.Interactable = true;
        onboarding.ChangeState(OnboardingState.None, null, TransitionType.IN_OUT);
        onboarding.IsCharacterOnboardingActive = false;
        onboarding.IsGameplayOnboardingActive = true;
    }

    private void StopSwipeHint()
    {
        if (swipeHint != null) StopRoutine(swipeHint);
        swipeHint = null;
    }
}

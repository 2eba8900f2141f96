/*
 * Runs the game mode pop-up from opening to result. Entering stores the caller's callback, notes
 * the current mode and shows which button matches it. A click records a choice, if any, and asks
 * the navigator to change to no modal; the exit routine then hides the view and reports the choice
 * through the callback. The mode itself is not written here, so applying it is up to whoever
 * supplied the callback.
 */
using System.Collections;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Race.Play;

namespace VexaRush.Game.Matchmaking;

/// <summary>
/// The mode selection modal (<see cref="LocalState.ModeSelect"/>): "race with anyone" or "friends only". When it
/// closes it hands the launchpad the mode the player chose, or none when the player left with back (or the
/// launchpad closed it): a mode that changed meanwhile is then not undone in this player's name.
/// </summary>
public sealed class VexaMatchmakingModeSelectionState : Component, IState<LocalState>
{
    public SystemsContainer? systems;
    public GameObject? viewRoot;
    public Button? backButton, publicModeButton, privateModeButton;
    /// <summary>Marks on the two mode buttons showing which mode is set.</summary>
    public GameObject? publicSelectedMark, privateSelectedMark;

    private VexaModalNavigator? modalNavigator;
    private VexaRoundPropsSystem? roundPropsSystem;
    private IRaceAnalytics? analytics;
    private Action<string?>? onLeaveScreen;
    private string? startingSelection;
    /// <summary>
    /// Null means no choice was made during this visit, which is what the callback receives after
    /// back.
    /// </summary>
    private string? leaveSelection;
    private bool wired;

    public LocalState GetState() => LocalState.ModeSelect;

    public string? StartingSelection => startingSelection;
    public string? LeaveSelection => leaveSelection;

    /// <summary>
    /// Keeps whatever was already found and looks again for anything still missing, so it can run
    /// on every entry.
    /// </summary>
    private void Resolve()
    {
        var c = systems ??= SystemsContainer.For(Runtime);
        modalNavigator ??= c.GetSystem<VexaModalNavigator>();
        roundPropsSystem ??= c.GetSystem<VexaRoundPropsSystem>();
        analytics ??= RaceServices.Find<IRaceAnalytics>(c);
    }

    protected override void OnEnable()
    {
        // Handlers stay attached while the object is disabled and are removed only on destroy.
        // Without this guard, each time the modal is shown would add another handler and one click
        // would fire several times.
        if (wired) return;
        wired = true;
        if (backButton != null) backButton.OnClick += OnBackClicked;
        if (publicModeButton != null) publicModeButton.OnClick += OnPublicModeClicked;
        if (privateModeButton != null) privateModeButton.OnClick += OnPrivateModeClicked;
    }

    protected override void OnDestroy()
    {
        if (!wired) return;
        if (backButton != null) backButton.OnClick -= OnBackClicked;
        if (publicModeButton != null) publicModeButton.OnClick -= OnPublicModeClicked;
        if (privateModeButton != null) privateModeButton.OnClick -= OnPrivateModeClicked;
    }

    public Routine Enter(object? data) => new(EnterRoutine(data));

    public Routine Exit() => new(ExitRoutine());

    private IEnumerator EnterRoutine(object? data)
    {
        Resolve();
        // Wrong or null data is only logged: the modal still opens, but with no callback the
        // player's choice goes nowhere.
        if (data is not Action<string?>) Runtime.Log.Error("Invalid state initialization data for vexa matchmaking modeSelection state. ");
        startingSelection = roundPropsSystem?.Props.MatchmakingMode;
        // Clears the choice of an earlier visit, which back would otherwise report again.
        leaveSelection = null;
        onLeaveScreen = data as Action<string?>;
        // When the props are missing or hold some other mode, both marks are hidden.
        publicSelectedMark?.SetActive(startingSelection == VexaConstants.MatchmakingMode.PUBLIC);
        privateSelectedMark?.SetActive(startingSelection == VexaConstants.MatchmakingMode.PRIVATE);
        viewRoot?.SetActive(true);
        yield break;
    }

    private IEnumerator ExitRoutine()
    {
        viewRoot?.SetActive(false);
        // Called outside the try, so only analytics failures are swallowed; an exception from the
        // callback would also skip the tracking below.
        onLeaveScreen?.Invoke(leaveSelection);
        try
        {
            // Tracking differs from the callback after back: if the mode was PUBLIC on entry, the
            // callback gets null but selectedMode is logged as PUBLIC.
            analytics?.TrackScreenView("Viewed Mode Screen", new Dictionary<string, object?>
            {
                ["startingMode"] = startingSelection,
                ["selectedMode"] = leaveSelection ?? startingSelection,
            });
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
        yield break;
    }

    public void OnBackClicked() => modalNavigator?.ChangeState(LocalState.None, null, TransitionType.IN_OUT);

    public void OnPublicModeClicked()
    {
        // Must be set before the state change, because the exit routine reads it.
        leaveSelection = VexaConstants.MatchmakingMode.PUBLIC;
        modalNavigator?.ChangeState(LocalState.None, null, TransitionType.IN_OUT);
    }

    public void OnPrivateModeClicked()
    {
        leaveSelection = VexaConstants.MatchmakingMode.PRIVATE;
        modalNavigator?.ChangeState(LocalState.None, null, TransitionType.IN_OUT);
    }
}

/*
 * Turns button clicks into events for VexaHomeState and draws what that state passes back.
 * UpdateView picks the ready or the play button from the party size, and UpdateReadyButtonView
 * drives the ready animation unless a completing press has frozen it. Remote users get a figure
 * and an entry path through TryAssignRunner, and the ready, cancel and fly-off methods move the
 * figure along that path. The pairs last until the user is unassigned or Reset clears them, so
 * FlyOffAllRunners has to run before Reset.
 */
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Engine.UI;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Net;

namespace VexaRush.Game.Launchpad;

/// <summary>
/// The launchpad's presentation: the ready button (with two or more humans) or the play button (alone), the
/// mode, options and character buttons, and the squad of remote figures on their entry paths.
/// </summary>
public sealed class VexaHomeView : Component
{
    public const string READY_PRESSED_TRIGGER = "ReadyPressed";
    public const string CANCEL_PRESSED_TRIGGER = "ReadyCancelled";
    public const string READY_PRESSED_ANIM_STATE = "Home-Primary-ReadyPressed";
    public const string READY_CANCELLED_ANIM_STATE = "Home-Primary-ReadyCancelled";
    public const string PLAY_BUTTON_ANIM_IS_PLAY_DISABLED_PROP_KEY = "isPlayDisabled";
    /// <summary>The ready button's resting state; it carries the cancelled tag, so that a cancel from rest plays nothing.</summary>
    public const string READY_IDLE_ANIM_STATE = "Home-Primary-Idle";
    public const string RUNNER_OBJECT_STARTING_STATE = "starting";
    public const string RUNNER_OBJECT_JOINED_STATE = "joined";
    public const string RUNNER_OBJECT_READY_STATE = "ready";
    public const string RUNNER_OBJECT_FLYOFF_STATE = "flyOff";

    /// <summary>One figure's way onto the pad and off it, in world points.</summary>
    public sealed class RunnerEntryPath
    {
        /// <summary>
        /// Passed in this order: startingPos to joinedPos on entry, on to readyPos when ready, back
        /// to joinedPos on a cancel, and from readyPos to flyOffPos on leaving.
        /// </summary>
        public Vector3 startingPos, joinedPos, readyPos, flyOffPos;
    }

    public SystemsContainer? systems;
    public GameObject? homeViewRoot;
    public Button? readyButton;
    public AnimationController? readyButtonAnimator;
    public Button? playButton;
    public AnimationController? playButtonAnimator;
    public Button? optionsButton;
    public Button? modeButton;
    public Button[] characterSelectionViewSwitchButton = Array.Empty<Button>();
    public IVexaUIRunnerSquad? runnerSquad;
    /// <summary>
    /// The length caps the figures shown: with three paths, a fourth remote user gets none until a
    /// path is freed.
    /// </summary>
    public RunnerEntryPath[] runnerEntryPaths = Array.Empty<RunnerEntryPath>();

    /// <summary>
    /// Holds the figures on the pad, each with the path it occupies; a path belongs to one figure
    /// at a time.
    /// </summary>
    private Dictionary<IVexaUIRunnerObject, RunnerEntryPath> runnerObjectEntryPathPairs = new();
    private VexaRunnerPropsSystem? runnerPropsSystem;
    private VexaReactiveNetworkingSystem? networkingSystem;
    /// <summary>
    /// The button's own copy of the ready flag. It flips on a press, before any record confirms it,
    /// and VexaHomeState overwrites it from the record.
    /// </summary>
    private bool isPlayerReady;
    /// <summary>
    /// False while the button is frozen after a completing press; UpdateReadyButtonView then does
    /// nothing until UnfreezeReadyButton or Reset sets it back.
    /// </summary>
    private bool canUpdateReadyButtonView = true;

    public event Action? ReadyClicked, PlayClicked, ModeClicked, CharacterSelectionViewButtonClicked, OptionsClicked;

    /// <summary>
    /// Setting this only stores the flag; the button changes its look at the next UpdateView or
    /// UpdateReadyButtonView.
    /// </summary>
    public bool IsPlayerReady { get => isPlayerReady; set => isPlayerReady = value; }
    public bool CanUpdateReadyButtonView => canUpdateReadyButtonView;
    public IReadOnlyDictionary<IVexaUIRunnerObject, RunnerEntryPath> RunnerObjectEntryPathPairs => runnerObjectEntryPathPairs;

    /// <summary>
    /// Looked up on first use, so these work whether or not Awake has run; a lookup that gave null
    /// is tried again at the next use.
    /// </summary>
    private VexaReactiveNetworkingSystem? Networking => networkingSystem ??= Systems.GetSystem<VexaReactiveNetworkingSystem>();
    private VexaRunnerPropsSystem? RunnerProps => runnerPropsSystem ??= Systems.GetSystem<VexaRunnerPropsSystem>();
    private SystemsContainer Systems => systems ??= SystemsContainer.For(Runtime);

    /// <summary>
    /// Gives the clone an empty map of its own, so that its figures and paths are not mixed with
    /// those of the source.
    /// </summary>
    protected override void OnCloned(Component source) => runnerObjectEntryPathPairs = new();

    protected override void Awake()
    {
        if (readyButton != null) readyButton.OnClick += OnReadyButton;
        if (playButton != null) playButton.OnClick += RaisePlay;
        if (modeButton != null) modeButton.OnClick += RaiseMode;
        if (optionsButton != null) optionsButton.OnClick += RaiseOptions;
        foreach (var b in characterSelectionViewSwitchButton) b.OnClick += RaiseCharacter;
    }

    protected override void OnDestroy()
    {
        if (readyButton != null) readyButton.OnClick -= OnReadyButton;
        if (playButton != null) playButton.OnClick -= RaisePlay;
        if (modeButton != null) modeButton.OnClick -= RaiseMode;
        if (optionsButton != null) optionsButton.OnClick -= RaiseOptions;
        foreach (var b in characterSelectionViewSwitchButton) b.OnClick -= RaiseCharacter;
    }

    private void RaisePlay() => PlayClicked?.Invoke();
    private void RaiseMode() => ModeClicked?.Invoke();
    private void RaiseOptions() => OptionsClicked?.Invoke();
    private void RaiseCharacter() => CharacterSelectionViewButtonClicked?.Invoke();

    /// <summary>The press that completes the group animates at once and freezes the button until the launchpad is left.</summary>
    private void OnReadyButton()
    {
        // Only a press towards ready can complete the group; a cancel never freezes the button.
        if (!isPlayerReady && canUpdateReadyButtonView && RunnerProps is { } props && props.AreAllRemotePlayersReady())
        {
            // Must come before the freeze, because UpdateReadyButtonView returns early once the
            // flag is false.
            UpdateReadyButtonView(true, true);
            canUpdateReadyButtonView = false;
        }
        // Flipped before the event, so that a handler reading IsPlayerReady gets the new value.
        isPlayerReady = !isPlayerReady;
        ReadyClicked?.Invoke();
    }

    /// <summary>
    /// A completing press that was lost, or a player who un-readied in the same frame, leaves the group not all
    /// ready: the frozen button gives way again so that it shows the record.
    /// </summary>
    public void UnfreezeReadyButton()
    {
        // Only lifts the freeze. The caller sets IsPlayerReady and redraws afterwards, as
        // CheckFrozenReadyButton does.
        canUpdateReadyButtonView = true;
    }

    public void Show(VexaRoundProps? roundProps, bool shouldTransition) =>
        UpdateView(roundProps?.MatchmakingMode ?? VexaConstants.MatchmakingMode.PUBLIC, shouldTransition);

    public void Hide() { }

    public void UpdateView(string? matchmakingMode, bool shouldTransition)
    {
        // The count includes the local user: 2 shows the ready button whatever the mode, 1 shows
        // play. Without networking the player counts as alone.
        if ((Networking?.PartyUsers.Count ?? 1) > 1)
        {
            readyButton?.GameObject.SetActive(true);
            playButton?.GameObject.SetActive(false);
            UpdateReadyButtonView(isPlayerReady, shouldTransition);
            return;
        }
        playButton?.GameObject.SetActive(true);
        readyButton?.GameObject.SetActive(false);
        // Any other mode, null included, leaves play enabled or held as it was.
        if (matchmakingMode == VexaConstants.MatchmakingMode.PUBLIC) SetPlayEnabled(true);
        else if (matchmakingMode == VexaConstants.MatchmakingMode.PRIVATE) SetPlayEnabled(false);
    }

    /// <summary>PLAY is shown but held: a friends-only room with nobody else in it.</summary>
    public bool PlayWaitsForFriends => playButton != null && playButton.GameObject.ActiveSelf && !playButton.Interactable;

    private void SetPlayEnabled(bool enabled)
    {
        if (playButton != null) playButton.Interactable = enabled;
        playButtonAnimator?.SetBool(PLAY_BUTTON_ANIM_IS_PLAY_DISABLED_PROP_KEY, !enabled);
    }

    public void UpdateReadyButtonView(bool ready, bool shouldTransition)
    {
        if (!canUpdateReadyButtonView || readyButtonAnimator == null) return;
        if (!shouldTransition)
        {
            // Without a transition the target state is played directly, with no trigger and no
            // look at the current state.
            readyButtonAnimator.Play(ready ? READY_PRESSED_ANIM_STATE : READY_CANCELLED_ANIM_STATE, 0, 1f);
            return;
        }
        string trigger = ready ? READY_PRESSED_TRIGGER : CANCEL_PRESSED_TRIGGER;
        // A trigger set while the button was hidden (the reset on leaving the launchpad) waits unconsumed; left
        // there, it would win over this one when the button shows again.
        readyButtonAnimator.ResetTrigger(ready ? CANCEL_PRESSED_TRIGGER : READY_PRESSED_TRIGGER);
        // The trigger is set only when the state would change. From the idle state the tag is
        // ReadyCancelled, so ready = true sets ReadyPressed while ready = false sets nothing;
        // repeated calls with the same value do not restart the animation.
        if (TagOf(readyButtonAnimator.GetCurrentStateInfo(0).Name) != trigger) readyButtonAnimator.SetTrigger(trigger);
    }

    private static string TagOf(string state) => state == READY_PRESSED_ANIM_STATE ? READY_PRESSED_TRIGGER : CANCEL_PRESSED_TRIGGER;

    public void SetAllButtonsInteractable(bool interactable)
    {
        // Play's Interactable is the same flag SetPlayEnabled writes, so unlocking here also
        // enables a held play button until UpdateView applies the mode again. The animator's flag
        // is not touched.
        foreach (var b in new Selectable?[] { readyButton, playButton, optionsButton, modeButton })
            if (b != null) b.Interactable = interactable;
        foreach (var b in characterSelectionViewSwitchButton) b.Interactable = interactable;
    }

    public void UndoPlayerReady()
    {
        // Local only: the request to the master is sent by VexaHomeState. On a frozen button the
        // flag changes but the look does not.
        isPlayerReady = false;
        UpdateReadyButtonView(false, true);
    }

    public void Reset()
    {
        isPlayerReady = false;
        // Skipped on a frozen button, since the freeze is lifted only on the next line; the next
        // UpdateView with company draws the cleared flag.
        UpdateReadyButtonView(false, true);
        canUpdateReadyButtonView = true;
        runnerSquad?.Reset();
        runnerObjectEntryPathPairs.Clear();
    }

    public IVexaUIRunnerObject? TryAssignRunner(GameUser user)
    {
        // A user announced twice (a reconnection) keeps the one figure.
        foreach (var (figure, _) in runnerObjectEntryPathPairs)
            if (figure.AssginedUser == user) return figure;
        foreach (var path in runnerEntryPaths)
        {
            // Paths are compared by reference and taken in array order, so a freed early path is
            // the first to be used again.
            if (runnerObjectEntryPathPairs.ContainsValue(path)) continue;
            var figure = runnerSquad?.TryAddMember(user);
            // The squad gave no figure: the path stays free and the next one is tried. When none
            // works the result is null, and OnUserEnter then skips the ready step.
            if (figure == null) continue;
            runnerObjectEntryPathPairs[figure] = path;
            figure.FlyIn(RUNNER_OBJECT_JOINED_STATE, path.startingPos, path.joinedPos, null, false);
            figure.HideName();
            return figure;
        }
        return null;
    }

    public bool TryUnassignRunner(GameUser user)
    {
        foreach (var (figure, _) in runnerObjectEntryPathPairs)
        {
            // The pair is dropped only after the squad has let the figure go; if it refuses, the
            // path stays occupied.
            if (figure.AssginedUser != user || runnerSquad == null || !runnerSquad.TryRemoveMember(figure)) continue;
            runnerObjectEntryPathPairs.Remove(figure);
            // Returning at once keeps the loop from going on over a dictionary it has just
            // changed.
            return true;
        }
        return false;
    }

    public void ReadyRunner(GameUser user)
    {
        // Only a joined figure moves, so a repeated ready record does not restart the flight.
        foreach (var (figure, path) in runnerObjectEntryPathPairs)
            if (figure.AssginedUser == user && figure.State == RUNNER_OBJECT_JOINED_STATE)
                figure.FlyIn(RUNNER_OBJECT_READY_STATE, path.joinedPos, path.readyPos, null, true);
    }

    public void CancelReadyRunner(GameUser user)
    {
        // The reverse of ReadyRunner, with the same guard: a figure that is not ready stays where
        // it is.
        foreach (var (figure, path) in runnerObjectEntryPathPairs)
            if (figure.AssginedUser == user && figure.State == RUNNER_OBJECT_READY_STATE)
                figure.FlyIn(RUNNER_OBJECT_JOINED_STATE, path.readyPos, path.joinedPos, null, false);
    }

    public void FlyOffAllRunners()
    {
        // Each figure leaves from readyPos, whatever its State. The pairs are kept, because the
        // figures are still in use until Reset.
        foreach (var (figure, path) in runnerObjectEntryPathPairs)
            figure.FlyIn(RUNNER_OBJECT_FLYOFF_STATE, path.readyPos, path.flyOffPos, null, false);
    }
}

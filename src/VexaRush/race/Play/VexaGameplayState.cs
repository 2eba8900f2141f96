using System.Collections;
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Race.Display;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Race.Play;

/// <summary>
/// The race screen. On entering it builds the course from the round's seed, creates the local player's runner
/// and points the camera at it; once the room timer "startCountdown" has elapsed on the server clock it ticks
/// every runner each fixed step and keeps the placement, distance meter, name tags and power-up button current.
/// A player who has finished, or who is not in the race, spectates. Leaving removes the local runner and the course.
/// </summary>
public sealed class VexaGameplayState : Component, IState<States>
{
    public const string START_COUNTDOWN_TIMER = VexaConstants.Keys.COUNTDOWN_TIMER;
    public const string STARTED_MATCH_EVENT = "Started Match";

    // Set on the scene object.
    /// <summary>Covers the race before it is taken down; set by the screen builder.</summary>
    public VexaGameplayStateTransition? gameplayStateTransition;
    /// <summary>
    /// The references from here to systems are set by VexaGameplayScreenBuilder before this
    /// component wakes. Each use copes with null, so a scene without one of the widgets only lacks
    /// that display.
    /// </summary>
    public VexaPlacementIndicator? placementIndicator;
    public VexaDistanceMeter? distanceMeter;
    public GameObject? inGameUI;
    public GameObject? spectatingUI;
    public IPowerUpButton? powerUpButton;
    public VexaRunnerNameViewManager? runnerNameViewManager;
    public SystemsContainer? systems;
    /// <summary>Shows the seconds left before the start (and a short "GO!"), when set.</summary>
    public Label? countdownLabel;

    private IVexaRunnerPowerUps? powerUpSystem;
    private VexaRunnerPropsSystem? runnerPropsSystem;
    private VexaCameraSystem? cameraSystem;
    private VexaRoundPropsSystem? roundPropsSystem;
    private VexaSceneSkinSystem? sceneSkinSystem;
    private VexaLevelGeneratorSystem? levelGeneratorSystem;
    private TimerSystem? timerSystem;
    private VexaSpectatingSystem? spectatingSystem;
    private VexaPlatformDustParticleSystem? dustSystem;
    private IVexaRaceSession? networkingSystem;
    private IRaceMusic? musicSystem;
    private IRaceWidgets? widgetManager;
    private IRaceOnboarding? onboarding;
    private IRaceAnalytics? analytics;
    private VexaRush.Replays.ReplayRecorderSystem? replays;
    /// <summary>
    /// Awake and EnterRoutine both call Resolve; this flag keeps the second call from subscribing
    /// the handlers twice.
    /// </summary>
    private bool resolved;

    /// <summary>
    /// Null for a spectator and after leaving. It is kept after the finish, and can be destroyed
    /// while still referenced, hence the IsDestroyed checks.
    /// </summary>
    public VexaRunnerController? localRunner;
    /// <summary>
    /// Decided on entering and cleared when the user drops out of the race. Finishing does not
    /// clear it.
    /// </summary>
    public bool isInRound;
    /// <summary>
    /// True from the first step of entering, before the runner and course exist, until the first
    /// step of leaving.
    /// </summary>
    public bool isInState;
    /// <summary>
    /// Set at the first tick of the runners and cleared only by entering again, so ticking goes on
    /// even if the countdown timer is later removed.
    /// </summary>
    public bool localRoundTicked;

    /// <summary>The local player's place shown last (0 = first), −1 before the first.</summary>
    public int Placement { get; private set; } = -1;
    private readonly RunnerTrack localTrack = new();

    public States GetState() => States.Gameplay;

    protected override void Awake() => Resolve();

    private void Resolve()
    {
        if (resolved) return;
        resolved = true;
        var c = systems ??= SystemsContainer.For(Runtime);
        powerUpSystem = RaceServices.Find<IVexaRunnerPowerUps>(c);
        runnerPropsSystem = c.GetSystem<VexaRunnerPropsSystem>();
        cameraSystem = c.GetSystem<VexaCameraSystem>();
        roundPropsSystem = c.GetSystem<VexaRoundPropsSystem>();
        sceneSkinSystem = c.GetSystem<VexaSceneSkinSystem>();
        levelGeneratorSystem = c.GetSystem<VexaLevelGeneratorSystem>();
        timerSystem = c.GetSystem<TimerSystem>();
        spectatingSystem = c.GetSystem<VexaSpectatingSystem>();
        dustSystem = c.GetSystem<VexaPlatformDustParticleSystem>();
        networkingSystem = VexaRaceSession.Find(c);
        musicSystem = RaceServices.Find<IRaceMusic>(c);
        widgetManager = RaceServices.Find<IRaceWidgets>(c);
        onboarding = RaceServices.Find<IRaceOnboarding>(c);
        analytics = RaceServices.Find<IRaceAnalytics>(c);
        replays = c.GetSystem<VexaRush.Replays.ReplayRecorderSystem>();
        if (powerUpSystem != null)
        {
            powerUpSystem.PowerUpChanged += OnPowerUpChanged;
            powerUpSystem.PowerUpTimerTick += OnPowerUpTimerTick;
        }
        if (runnerPropsSystem != null) runnerPropsSystem.RunnerRegistered += OnRunnerRegistered;
        if (powerUpButton != null) powerUpButton.Pressed += OnPowerUpButtonPressed;
    }

    protected override void OnDestroy()
    {
        if (powerUpSystem != null)
        {
            powerUpSystem.PowerUpChanged -= OnPowerUpChanged;
            powerUpSystem.PowerUpTimerTick -= OnPowerUpTimerTick;
        }
        if (runnerPropsSystem != null) runnerPropsSystem.RunnerRegistered -= OnRunnerRegistered;
        if (powerUpButton != null) powerUpButton.Pressed -= OnPowerUpButtonPressed;
    }

    public Routine Enter(object? data) => new(EnterRoutine());

    public Routine Exit() => new(ExitRoutine());

    private IEnumerator EnterRoutine()
    {
        Resolve();
        // Not in the race until the record says so below: the frames in between must not make a runner for the
        // player on the strength of the last race.
        isInRound = false;
        localRunner = null;
        isInState = true;
        localRoundTicked = false;
        musicSystem?.Stop();
        yield return null;

        cameraSystem?.SetOrthographicSize(VexaConstants.GAMEPLAY_CAMERA_ORTHO_SIZE);
        if (onboarding is not { IsGameplayOnboardingActive: true }) widgetManager?.Show(IRaceWidgets.CORNER_MENU);

        var localUser = networkingSystem?.LocalUser;
        isInRound = localUser != null && runnerPropsSystem != null && runnerPropsSystem.IsRunnerInGame(localUser);
        if (localUser != null) DestroyStaleRunnersOf(localUser.UserId);
        // A device back from a drop can open the race while its connection is still away: the runner cannot be made
        // yet, and the course is built all the same; the player watches until the runner can be made, or, out of
        // the race by then, watches it to the end.
        if (!isInRound || !TryJoinRace(localUser!)) Spectate();

        var skin = sceneSkinSystem?.GetSkin();
        levelGeneratorSystem?.SpawnLevel(roundPropsSystem?.Props.Seed, skin);
        replays?.BeginRace();
        if (skin != null && dustSystem != null)
        {
            dustSystem.runnerDustColor = skin.runnerDustColor;
            dustSystem.platformDustColor = skin.platformDustColor;
        }
    }

    /// <summary>Makes the local player's runner and puts the camera and race controls on it; false while the room service cannot make it.</summary>
    private bool TryJoinRace(VexaRush.Net.GameUser localUser)
    {
        if (networkingSystem is not { CanSpawnRunners: true }) return false;
        localTrack.Clear();
        localRunner = networkingSystem.SpawnRunner(localUser);
        if (localRunner == null) return false;
        spectatingUI?.SetActive(false);
        inGameUI?.SetActive(true);
        if (spectatingSystem is { isSpectating: true }) spectatingSystem.StopSpectating();
        cameraSystem?.SetCameraTarget(localRunner, CameraOffset, true);
        localRunner.AddStateChangedCallback(OnLocalRunnerStateChanged);
        TrackStartedMatch(localUser);
        return true;
    }

    private void Spectate()
    {
        spectatingUI?.SetActive(true);
        inGameUI?.SetActive(false);
        spectatingSystem?.StartSpectating(null);
    }

    /// <summary>
    /// Takes away the local player's runners left from an earlier race (one that came back with the room after a
    /// drop), so that the player has one runner at every moment: a second one would count in the start check and
    /// report its own finish.
    /// </summary>
    private void DestroyStaleRunnersOf(string userId)
    {
        if (runnerPropsSystem == null || networkingSystem == null) return;
        foreach (var runner in runnerPropsSystem.GetAllRunners().ToArray())
        {
            if (runner is VexaBotController || runner.ownerId != userId || !runner.LocalIsOwner()) continue;
            Runtime.Log.Info($"Removing a runner of {VexaRush.Net.LogText.Of(userId)} left from an earlier race");
            networkingSystem.DestroyRunner(runner);
        }
    }

    private static Vector2 CameraOffset => new(VexaConstants.GAMEPLAY_CAMERA_OFFSET_X, VexaConstants.GAMEPLAY_CAMERA_OFFSET_Y);

    private void TrackStartedMatch(VexaRush.Net.GameUser localUser)
    {
        if (analytics == null) return;
        try
        {
            var props = new Dictionary<string, object?>
            {
                ["selectedMode"] = roundPropsSystem?.Props.MatchmakingMode,
                ["selectedCharacter"] = runnerPropsSystem?.GetCharacter(localUser),
                ["selectedColor"] = runnerPropsSystem?.GetSkinIndex(localUser) ?? -1,
                ["numBotsInParty"] = networkingSystem?.BotUsers.Count ?? 0,
            };
            analytics.TrackScreenView(STARTED_MATCH_EVENT, props);
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
    }

    /// <summary>The start countdown exists and its end lies before the current server time.</summary>
    public bool IsCountdownElapsed() =>
        timerSystem != null && networkingSystem != null
        && timerSystem.Props.timers.TryGetValue(START_COUNTDOWN_TIMER, out var t) && t.IsElapsed(networkingSystem.ServerTime);

    /// <summary>Seconds left on the start countdown, none when it does not exist.</summary>
    public float? CountdownSecondsLeft() =>
        timerSystem != null && networkingSystem != null && timerSystem.Props.timers.TryGetValue(START_COUNTDOWN_TIMER, out var t)
            ? t.GetTime(networkingSystem.ServerTime) : null;

    protected override void FixedUpdate()
    {
        if (!isInState) return;
        var localUser = networkingSystem?.LocalUser;
        if (isInRound && localRunner == null && localUser != null && runnerPropsSystem != null && runnerPropsSystem.IsRunnerInGame(localUser))
            TryJoinRace(localUser);
        if (isInRound && (localUser == null || runnerPropsSystem == null || !runnerPropsSystem.IsRunnerInGame(localUser)))
        {
            Spectate();
            isInRound = false;
            // Out of this race (a player back from a drop): its runner stops where it stands rather than race on
            // unseen by the results; the screen's exit takes it away and the next race makes a new one.
            if (localRunner != null && !localRunner.IsDestroyed) localRunner.StandOutOfRace();
        }
        var runners = runnerPropsSystem?.GetAllRunners() ?? new List<VexaRunnerController>();
        bool elapsed = IsCountdownElapsed();
        if (musicSystem != null && !musicSystem.IsPlaying && elapsed) musicSystem.Play(RaceMusicTrack.Gameplay, 0f);

        if (localRoundTicked || elapsed)
        {
            localRoundTicked = true;
            for (int i = 0; i < runners.Count; i++) runners[i].TickRunning();
        }

        if (localRunner != null && !localRunner.IsDestroyed)
        {
            var state = localRunner.RunnerState;
            if (networkingSystem != null) localTrack.Record(networkingSystem.ServerTime, localRunner.Transform.Position.X);
            if (state is not (RunnerState.Finishing or RunnerState.Finished))
            {
                Placement = CountRunnersAhead(localRunner, runners, localTrack);
                placementIndicator?.SetPlacement(Placement);
            }
            if (powerUpButton != null) powerUpButton.Interactable = localRunner.CanUsePowerUp(powerUpSystem?.CurrentPowerUp);
        }
        distanceMeter?.SetRunnerPositions(runners);
        runnerNameViewManager?.UpdateNameTags(runners);
        // A runner whose player is out of the race carries no name: it stands on the course as no racer.
        foreach (var r in runners)
            if (IsOutOfRace(r)) r.HideName();
    }

    /// <summary>A player's runner whose record is no longer in the race (bots are always in it).</summary>
    private bool IsOutOfRace(VexaRunnerController runner) =>
        runner is not VexaBotController && runnerPropsSystem != null
        && runnerPropsSystem.FindUser(runner.ownerId) is { } user && !runnerPropsSystem.IsRunnerInGame(user);

    /// <summary>
    /// Runners ahead of the local one. Each is compared at one room time: a runner this device drives (or any, without
    /// <paramref name="localTrack"/>) where it is now against where the local runner is now; another runner at its last
    /// sample against where the local runner was when that sample was sent, since comparing an old sample with the
    /// present puts everyone ahead on their own screen. A runner already finishing is ahead; level runners are
    /// ordered by user id, so that no two screens show the same place for the same pair.
    /// </summary>
    public static int CountRunnersAhead(VexaRunnerController local, IReadOnlyList<VexaRunnerController> runners, RunnerTrack? localTrack = null)
    {
        float now = local.Transform.Position.X;
        int ahead = 0;
        // By index: the list comes as an interface, whose enumerator would be allocated every step.
        for (int i = 0; i < runners.Count; i++)
        {
            var r = runners[i];
            if (r == local) continue;
            if (r.RunnerState is RunnerState.Finishing or RunnerState.Finished)
            {
                ahead++;
                continue;
            }
            float theirs = r.Transform.Position.X, mine = now;
            if (localTrack != null && !r.LocalIsOwner() && r.GetComponent<VexaRunnerTransformView>() is { syncServerTime: >= 0 } view
                && localTrack.XAt(view.syncServerTime) is { } then)
            {
                theirs = view.syncPosition.X;
                mine = then;
            }
            if (theirs > mine || theirs == mine && string.CompareOrdinal(r.ownerId, local.ownerId) < 0) ahead++;
        }
        return ahead;
    }

    protected override void Update()
    {
        // The key takes the same path as the button, and only while the last fixed step left the
        // button interactable.
        if (isInState && localRunner != null && powerUpButton is { Interactable: true } && PowerUpKeyPressed()) OnPowerUpButtonPressed();
        if (countdownLabel == null) return;
        var left = isInState && !localRoundTicked ? CountdownSecondsLeft() : null;
        // Rounds up, so 2.3 seconds shows "3" and 0.4 shows "1"; zero is never shown. After the
        // first tick the time left is zero or below, and "GO!" stays until it reaches -0.8.
        if (left is { } s && s > 0) countdownLabel.Text = ((int)MathF.Ceiling(s)).ToString();
        else if (isInState && localRoundTicked && IsCountdownElapsed() && CountdownSecondsLeft() is { } past && past > -0.8f) countdownLabel.Text = "GO!";
        else countdownLabel.Text = "";
    }

    /// <summary>A key or pad button bound to the power-up was pressed (X or Left Shift, the pad's X or RB by default).</summary>
    private bool PowerUpKeyPressed()
    {
        // Keeps an X typed into a text field from firing the power-up.
        if (Runtime.GetService<UIEventSystem>()?.IsTyping == true) return false;
        return KeyBindings.For(Runtime).WasPressed(InputAction.UsePowerUp, Runtime.Input);
    }

    public void OnPowerUpButtonPressed()
    {
        powerUpSystem?.UseCurrentPowerUp();
        powerUpButton?.ButtonPressed();
    }

    public void OnPowerUpChanged(PowerUpType? type)
    {
        if (powerUpButton == null) return;
        // A null type passes a null icon, which empties the slot.
        powerUpButton.SetPowerUp(type is { } t ? powerUpSystem?.GetIcon(t) : null);
    }

    public void OnPowerUpTimerTick(float value)
    {
        if (powerUpButton == null) return;
        powerUpButton.SetTimer(value);
        // Compares with exactly 0, so the last tick of a boost must send 0 itself for the icon to
        // go away.
        if (value == 0) powerUpButton.SetPowerUp(null);
    }

    public void OnRunnerRegistered(VexaRunnerController runner)
    {
        // The local runner gets its own callback in EnterRoutine. IsLocal is checked too, because
        // a runner may register while SpawnRunner is still running, before localRunner is
        // assigned.
        if (runner != localRunner && !runner.IsLocal) runner.AddStateChangedCallback(OnRemoteRunnerStateChanged);
    }

    public void OnLocalRunnerStateChanged(RunnerState state)
    {
        if (state != RunnerState.Finished) return;
        spectatingUI?.SetActive(true);
        // Handing over the finished runner lets spectating begin from it. The in-race interface is
        // not switched off here.
        spectatingSystem?.StartSpectating(localRunner);
    }

    public void OnRemoteRunnerStateChanged(RunnerState state)
    {
        // The callback does not say which runner finished, so a remote finish while spectating
        // restarts spectating from the local runner, null for a pure spectator.
        if (state != RunnerState.Finished || spectatingSystem is not { isSpectating: true }) return;
        musicSystem?.Stop();
        spectatingSystem.StartSpectating(localRunner);
    }

    private IEnumerator ExitRoutine()
    {
        // Cleared first, so the runners are no longer ticked while the transition plays and the
        // race is taken down.
        isInState = false;
        // The race stays in view until the camera transition covers it.
        if (gameplayStateTransition != null) yield return new WaitForStateTransition(gameplayStateTransition);
        if (localRunner != null && !localRunner.IsDestroyed)
        {
            // Removed before the runner is destroyed, so a state change during removal cannot
            // start spectating on a screen that is closing.
            localRunner.RemoveStateChangedCallback(OnLocalRunnerStateChanged);
            networkingSystem?.DestroyRunner(localRunner);
        }
        localRunner = null;
        levelGeneratorSystem?.CleanupLevel();
        // Only one branch runs: an active spectating session is ended through its own system,
        // otherwise the camera is released directly from the local runner.
        if (spectatingSystem is { isSpectating: true }) spectatingSystem.StopSpectating();
        else cameraSystem?.ClearCameraTarget();
        if (countdownLabel != null) countdownLabel.Text = "";
        yield break;
    }
}

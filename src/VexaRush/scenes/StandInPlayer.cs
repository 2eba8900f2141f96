using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Launchpad;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.PowerUps;
using VexaRush.Race;
using VexaRush.Race.Play;
using VexaRush.Race.Results;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Scenes;

/// <summary>What a stand-in player does at its device; every part is optional.</summary>
public sealed class StandInPlan
{
    /// <summary>The room mode to set on the launchpad, or none to leave it.</summary>
    public string? Mode { get; init; }
    /// <summary>Set the mode only once; the person at the window may change it afterwards.</summary>
    public bool ModeOnce { get; init; }
    /// <summary>Whether this device may press the mode button (a room's founder sets it, the others wait).</summary>
    public Func<bool>? MaySetMode { get; init; }
    /// <summary>Press ready on the launchpad.</summary>
    public bool PressReady { get; init; }
    /// <summary>Whether the launchpad may be played yet (every device of the room has arrived).</summary>
    public Func<bool>? MayPlay { get; init; }
    /// <summary>Jump where the course says a jump is due.</summary>
    public bool Jump { get; init; } = true;
    /// <summary>Longest wait, in seconds, between a jump falling due and the press; each jump draws its own.
    /// Without it every stand-in on a course jumps on the same step, and a room runs as one pack.</summary>
    public float MaxJumpReaction { get; init; }
    /// <summary>Jump with the pad's A button rather than the pointer.</summary>
    public bool JumpWithPad { get; init; }
    /// <summary>Use a held power-up, with the power-up key, a random <see cref="MinUseDelay"/> to <see cref="MaxUseDelay"/> seconds after it arrives.</summary>
    public bool UsePowerUps { get; init; }
    public float MinUseDelay { get; init; } = 0.4f;
    public float MaxUseDelay { get; init; } = 2.5f;
    /// <summary>
    /// For screenshots: every few seconds of the race, drop a trap, fire a missile and run a boost (every other time
    /// a beam and a drone instead of the trap and the missile).
    /// </summary>
    public bool Showcase { get; init; }
    /// <summary>Seconds between two rounds of the showcase.</summary>
    public float ShowcasePeriod { get; init; } = 4f;
    /// <summary>Whether to press "next race" on the end screen now; none waits <see cref="ResultsPause"/> when <see cref="NextRace"/> is set.</summary>
    public Func<bool>? WantsNextRace { get; init; }
    public bool NextRace { get; init; }
    /// <summary>Seconds the results stay up before "next race", when <see cref="WantsNextRace"/> is none.</summary>
    public float ResultsPause { get; init; } = 4f;
    /// <summary>A room code to go to when the device is in another room (the simulator's joiners).</summary>
    public Func<string?>? RoomToJoin { get; init; }
}

/// <summary>
/// The finger of a stand-in player, laid over the device's own input: a tap holds the pointer down on a point for
/// one frame, a held jump keeps it down on a clear spot of the race view. Presses go the way a person's do.
/// </summary>
public sealed class StandInFinger(IInputSource inner) : IInputSource
{
    public static readonly Vector2 JumpPoint = new(640f, 300f);

    private Vector2 tapAt;
    // Frames left of a tap: up, down, then up again on the same spot (a click ends where it began).
    private int tapFrames;
    private Key tappedKey;

    public IInputSource Inner { get; } = inner;
    public bool HoldJump { get; set; }
    /// <summary>Hold the pad's A button for a jump instead of the pointer.</summary>
    public bool JumpWithPad { get; set; }
    /// <summary>How many jumps the finger has pressed.</summary>
    public int JumpPresses { get; private set; }
    private bool wasHolding;

    /// <summary>Taps <paramref name="point"/> over the next three frames: up, down, up.</summary>
    public void Tap(Vector2 point)
    {
        tapAt = point;
        tapFrames = 3;
    }

    /// <summary>Presses <paramref name="key"/> for the next frame.</summary>
    public void TapKey(Key key) => tappedKey = key;

    public void Sample(InputFrame frame)
    {
        Inner.Sample(frame);
        if (tappedKey != Key.None)
        {
            frame[tappedKey] = true;
            tappedKey = Key.None;
        }
        if (tapFrames > 0)
        {
            frame.PointerPosition = tapAt;
            frame.PointerDown = tapFrames == 2;
            tapFrames--;
            return;
        }
        if (HoldJump && !wasHolding) JumpPresses++;
        wasHolding = HoldJump;
        if (!HoldJump) return;
        if (JumpWithPad)
        {
            frame.PadConnected = true;
            frame[PadButton.FaceDown] = true;
            return;
        }
        frame.PointerDown = true;
        frame.PointerPosition = JumpPoint;
    }

    /// <summary>The device's stand-in finger, laid over its input now if it has none.</summary>
    public static StandInFinger For(Runtime runtime)
    {
        if (runtime.Input.Source is StandInFinger f) return f;
        var finger = new StandInFinger(runtime.Input.Source);
        runtime.Input.Source = finger;
        return finger;
    }
}

/// <summary>
/// A stand-in player in the game scene, for the simulator, the tests and the race sandbox's autoplay: it goes to
/// the room it is told, sets the room's mode, presses ready, jumps where the course says, uses its power-ups and
/// presses "next race" on the end screen, all through the device's pointer and keys.
/// </summary>
public sealed class StandInPlayer : Component
{
    /// <summary>Seconds between two presses while the last one has not shown its effect.</summary>
    public const float PRESS_INTERVAL = 0.75f;

    public StandInPlan plan = new();
    private StandInFinger finger = null!;
    private float nextPress;
    private float resultsSince = -1;
    private bool modeSet;
    private float useAt = -1f;
    private float racingSince = -1f;
    private float jumpDueSince = -1f;
    private float jumpReaction;
    private int showcaseStep;

    protected override void Awake()
    {
        finger = StandInFinger.For(Runtime);
        finger.JumpWithPad = plan.JumpWithPad;
    }

    protected override void OnDestroy() => finger.HoldJump = false;

    protected override void Update()
    {
        finger.HoldJump = false;
        var systems = SystemsContainer.For(Runtime);
        var net = systems.Initialized ? systems.GetSystem<VexaReactiveNetworkingSystem>() : null;
        var view = GameObject.Scene?.FindObjectOfType<VexaNavigatorView>();
        if (net == null || view == null) return;
        float now = Runtime.Time.Time;

        if (plan.RoomToJoin?.Invoke() is { } code && net.LastConnectedRoomCode != code && net.TargetRoomCode != code
            && net.CurrentRoomState == ReactiveNetworkingSystem.RoomState.IN_ROOM)
        {
            net.JoinRoom(code);
            return;
        }
        bool arrived = net.IsInRoom && net.CurrentRoomState == ReactiveNetworkingSystem.RoomState.IN_ROOM && net.TargetRoomCode == "";
        if (!arrived || view.isStateChangeRunning) return;
        var round = systems.GetSystem<VexaRoundPropsSystem>()!;
        var props = systems.GetSystem<VexaRunnerPropsSystem>()!;

        switch (view.CurrentState)
        {
            case States.Home when view.home is VexaHomeState home:
                resultsSince = -1;
                if (plan.MayPlay != null && !plan.MayPlay()) return;
                // Two presses: the mode button opens the selection, the choice closes it.
                // Only the mode selection counts: the invite prompt a lone player meets is skipped by the ready press.
                bool selectionOpen = home.ModalNavigator is { CurrentState: LocalState.ModeSelect };
                if (plan.Mode != null && !(plan.ModeOnce && modeSet) && (round.Props.MatchmakingMode != plan.Mode || selectionOpen))
                {
                    if (plan.MaySetMode?.Invoke() ?? true) Press(home.ModeChoiceButton(plan.Mode), now);
                    return;
                }
                if (plan.Mode != null) modeSet = true;
                if (plan.PressReady && !props.IsPlayerReady(net.LocalUser)) Press(home.ActionButton, now);
                break;
            case States.Gameplay when plan.Jump:
                resultsSince = -1;
                var runner = props.GetRunnerForUser(net.LocalUser.UserId);
                var course = systems.GetSystem<VexaLevelGeneratorSystem>();
                if (runner?.runner == null || course == null || !runner.LocalIsOwner()
                    || runner.RunnerState is RunnerState.Idle or RunnerState.Finishing or RunnerState.Finished)
                {
                    racingSince = -1f;
                    return;
                }
                if (!course.GetShouldBotJump(runner.Runner.WorldAABB)) jumpDueSince = -1f;
                else if (jumpDueSince < 0)
                {
                    jumpDueSince = now;
                    jumpReaction = plan.MaxJumpReaction * (float)Runtime.Random.NextDouble();
                }
                finger.HoldJump = jumpDueSince >= 0 && now - jumpDueSince >= jumpReaction;
                var powerUps = systems.GetSystem<VexaPowerUpSystem>();
                if (plan.UsePowerUps) UsePowerUp(powerUps, runner, now);
                if (plan.Showcase) Showcase(powerUps, now);
                break;
            case States.EndScreen when view.endScreen is VexaEndScreenState end:
                if (resultsSince < 0) resultsSince = now;
                bool wants = plan.WantsNextRace?.Invoke() ?? (plan.NextRace && now - resultsSince > plan.ResultsPause);
                if (wants) Press(end.continueButton, now);
                break;
        }
    }

    /// <summary>Once something is held, waits a random moment, then taps the power-up key until it is used.</summary>
    private void UsePowerUp(VexaPowerUpSystem? powerUps, VexaRunnerController runner, float now)
    {
        if (powerUps?.CurrentPowerUp is not { } held)
        {
            useAt = -1f;
            return;
        }
        if (useAt < 0f)
        {
            useAt = now + plan.MinUseDelay + (float)Runtime.Random.NextDouble() * (plan.MaxUseDelay - plan.MinUseDelay);
            return;
        }
        if (now < useAt || !runner.CanUsePowerUp(held)) return;
        finger.TapKey(Key.X);
        useAt = now + PRESS_INTERVAL;
    }

    /// <summary>A trap dropped (or a beam), a missile fired (or a drone) a quarter second later, then a boost, once a period.</summary>
    private void Showcase(VexaPowerUpSystem? powerUps, float now)
    {
        // A box on its way would land on top of the showcase's power-up.
        if (powerUps == null || powerUps.IsAnimating) return;
        if (racingSince < 0)
        {
            racingSince = now;
            showcaseStep = 0;
        }
        float t = (now - racingSince) % plan.ShowcasePeriod;
        int step = t < 1f ? 0 : t < 1.25f ? 1 : t < 1.5f ? 2 : t < 1.75f ? 3 : 0;
        if (step == 0) showcaseStep = 0;
        if (step == 0 || step == showcaseStep) return;
        showcaseStep = step;
        bool second = (int)((now - racingSince) / plan.ShowcasePeriod) % 2 == 1;
        powerUps.CurrentPowerUp = step switch
        {
            1 => second ? PowerUpType.FreezeBeam : PowerUpType.FreezeTrap,
            2 => second ? PowerUpType.Drone : PowerUpType.Missile,
            _ => PowerUpType.Boost,
        };
        powerUps.UseCurrentPowerUp();
    }

    private void Press(Selectable? button, float now)
    {
        if (button == null || now < nextPress || !button.IsActiveAndEnabled || !button.IsInteractable()) return;
        var rect = button.GetComponent<UIRect>();
        if (rect == null) return;
        nextPress = now + PRESS_INTERVAL;
        finger.Tap(rect.ScreenRect.Center);
    }
}

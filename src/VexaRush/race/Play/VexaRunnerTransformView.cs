using System.Numerics;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Net;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Race.Play;

/// <summary>
/// The runner's observed component: the driving device sends the runner's position, state and game time; every
/// other device forces the received state and glides the runner towards the received position at the display
/// speed of that state, jumping there when it is more than <see cref="SNAPPING_DISTANCE"/> away.
/// </summary>
public sealed class VexaRunnerTransformView : Component, INetworkObserved
{
    public const float SNAPPING_DISTANCE = 3.0f;
    private const float SAME_HEIGHT = 0.001f;
    private const float RESPAWN_DRIFT_SPEED = 6.7f;

    public NetworkView? pv;
    public VexaRunner? runner;
    private VexaRunnerController? controller;
    private VexaRush.Replays.ReplayRecorderSystem? replays;

    public Vector2 syncPosition;
    public Vector2 lastRecievedPostition = Vector2.Zero;
    public Vector2 syncVelocity;
    /// <summary>The received state; 0 until a state arrives.</summary>
    public RunnerState syncState = 0;
    public float lastTime = -1f;
    /// <summary>The room time at which the driving device sent the last sample; −1 before the first.</summary>
    public double syncServerTime = -1;

    protected override void Awake()
    {
        pv ??= GetComponent<NetworkView>();
        runner ??= GetComponent<VexaRunner>();
        controller = GetComponent<VexaRunnerController>();
        replays = VexaRush.Core.SystemsContainer.For(Runtime).GetSystem<VexaRush.Replays.ReplayRecorderSystem>();
    }

    /// <summary>This device drives the runner (a bot's driver is the master).</summary>
    private bool IsDriving => controller?.LocalIsOwner() ?? pv?.IsMine ?? true;

    /// <summary>Position (x, y) as two 32-bit floats, the state as a byte, the sender's game time.</summary>
    public object?[]? WriteObservedState()
    {
        if (runner == null) return null;
        var p = runner.Transform.Position;
        // Recorded as sent: the room stamps the message with this same server time.
        if (replays != null && controller != null && RoomService.For(Runtime) is { } room)
            replays.OnRunnerState(controller.ownerId, room.ServerTime, p, runner.CurrentState);
        return new object?[] { new object?[] { p.X, p.Y }, (byte)runner.CurrentState, Runtime.Time.Time };
    }

    public void ReadObservedState(object?[] state, double sentServerTime)
    {
        if (runner == null || IsDriving) return;
        if (!TryParse(state, out var position, out var receivedState, out var t))
        {
            Runtime.Log.Warning($"Runner {VexaRush.Net.LogText.Of(controller?.ownerId)}: observed data of an unexpected shape was ignored");
            return;
        }
        if (controller != null) replays?.OnRunnerState(controller.ownerId, sentServerTime, new Vector3(position, 0f), receivedState);
        runner.ManualUpdate = true;
        syncPosition = position;
        syncState = receivedState;
        if (double.IsFinite(sentServerTime)) syncServerTime = sentServerTime;
        // Two samples stamped with the same time (or out of order) say nothing about speed.
        if (lastRecievedPostition != Vector2.Zero && t > lastTime)
            syncVelocity = (syncPosition - lastRecievedPostition) / (t - lastTime);
        lastTime = t;
        lastRecievedPostition = syncPosition;
        if (syncState != 0 && syncState != runner.CurrentState) runner.ForceState(syncState);
        var here = new Vector2(runner.Transform.Position.X, runner.Transform.Position.Y);
        if (Vector2.Distance(here, syncPosition) > SNAPPING_DISTANCE) runner.UpdatePosition(syncPosition);
    }

    private static bool TryParse(object?[] state, out Vector2 position, out RunnerState runnerState, out float time)
    {
        position = default;
        runnerState = 0;
        time = 0;
        if (state.Length < 3 || state[0] is not object?[] { Length: 2 } xy) return false;
        if (!TryFloat(xy[0], out float x) || !TryFloat(xy[1], out float y) || !TryFloat(state[2], out time)) return false;
        int s = state[1] switch { byte b => b, int i => i, _ => -1 };
        if (s < 0) return false;
        // An unknown state value is applied to the position only, like the empty state 0.
        runnerState = Enum.IsDefined(typeof(RunnerState), s) ? (RunnerState)s : 0;
        position = new Vector2(x, y);
        return float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(time);
    }

    private static bool TryFloat(object? value, out float f)
    {
        switch (value)
        {
            case float v: f = v; return true;
            case double d: f = (float)d; return true;
            case int i: f = i; return true;
            default: f = 0; return false;
        }
    }

    protected override void Update()
    {
        // Until the first data arrives the runner moves itself like a local one.
        if (runner == null || !runner.ManualUpdate || IsDriving) return;
        if (syncState == RunnerState.Idle)
        {
            runner.UpdatePosition(syncPosition);
            return;
        }
        var v = DisplayVelocity();
        var here = new Vector2(runner.Transform.Position.X, runner.Transform.Position.Y);
        var to = syncPosition - here;
        float distance = to.Length();
        float step = v.Length() * Runtime.Time.DeltaTime;
        var next = distance <= step || distance == 0 ? syncPosition : here + to / distance * step;
        runner.UpdatePosition(next);
        runner.Velocity = v;
    }

    /// <summary>The speed a remote runner is shown moving at in its received state.</summary>
    public Vector2 DisplayVelocity()
    {
        var r = runner!;
        var p = r.Transform.Position;
        switch (syncState)
        {
            case RunnerState.Running:
                if (MathF.Abs(syncPosition.Y - p.Y) > SAME_HEIGHT) return new Vector2(VexaRunner.RUN_SPEED, VexaRunner.JUMP_VERTICAL_SPEED);
                return r.IsBoosting ? new Vector2(VexaRunner.RUN_SPEED + r.BoostSpeed, 0) : new Vector2(VexaRunner.RUN_SPEED, 0);
            case RunnerState.Respawning:
                return MathF.Abs(syncPosition.X - p.X) > SAME_HEIGHT
                    ? new Vector2(RESPAWN_DRIFT_SPEED, VexaRunner.RESPAWN_SPEED)
                    : new Vector2(0, VexaRunner.RESPAWN_SPEED);
            case RunnerState.Jetpacking:
                return MathF.Abs(syncPosition.Y - p.Y) > SAME_HEIGHT
                    ? new Vector2(VexaRunner.JETPACKING_HORIZONTAL_SPEED, VexaRunner.JETPACKING_ASCEND_SPEED)
                    : new Vector2(VexaRunner.JETPACKING_HORIZONTAL_SPEED, 0);
            default:
                return syncVelocity;
        }
    }
}

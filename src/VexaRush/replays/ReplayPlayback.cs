using System.Numerics;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Replays;

/// <summary>
/// The clock and the reading of a replay being watched: play, pause, speed, scrubbing, who the camera follows, and
/// where each runner is at the playback time. Positions are interpolated between the two samples around the time and
/// held at the last one after it: a replay shows only what was received, never a guess past it.
/// </summary>
public sealed class ReplayPlayback
{
    /// <summary>The speeds offered, slowest first.</summary>
    public static readonly float[] SPEEDS = { 0.25f, 0.5f, 1f, 2f, 4f };
    private const int NORMAL_SPEED = 2;
    /// <summary>Seconds shown before the runners set off.</summary>
    public const float LEAD_IN = 1f;

    private int speedIndex = NORMAL_SPEED;
    private readonly int[] cursor;

    public ReplayPlayback(Replay replay)
    {
        Replay = replay;
        cursor = new int[replay.Runners.Count];
        Start = MathF.Max(0f, replay.StartTime - LEAD_IN);
        End = replay.Duration;
        Time = Start;
        Markers = replay.Events.Where(e => e.Kind is ReplayEventKind.Hit or ReplayEventKind.Finish).ToList();
    }

    public Replay Replay { get; }
    public float Start { get; }
    public float End { get; }
    public float Time { get; private set; }
    public bool Paused { get; set; }
    public float Speed => SPEEDS[speedIndex];
    /// <summary>The runner the camera follows; −1 for the free camera.</summary>
    public int Followed { get; set; }
    /// <summary>Hits and finishes, in time order: the timeline's markers.</summary>
    public IReadOnlyList<ReplayEvent> Markers { get; }
    public bool AtEnd => Time >= End;
    /// <summary>How far along the timeline the time is, 0 to 1.</summary>
    public float Fraction => End > Start ? (Time - Start) / (End - Start) : 1f;

    /// <summary>Moves the time on by a frame of <paramref name="dt"/> real seconds at the chosen speed.</summary>
    public void Advance(float dt)
    {
        if (Paused || AtEnd) return;
        Seek(Time + dt * Speed);
    }

    public void Seek(float time) => Time = Math.Clamp(time, Start, End);

    public void SeekFraction(float fraction) => Seek(Start + Math.Clamp(fraction, 0f, 1f) * (End - Start));

    public void Faster() => speedIndex = Math.Min(speedIndex + 1, SPEEDS.Length - 1);

    public void Slower() => speedIndex = Math.Max(speedIndex - 1, 0);

    public void SetSpeed(float speed)
    {
        int i = Array.IndexOf(SPEEDS, speed);
        if (i >= 0) speedIndex = i;
    }

    /// <summary>The next runner to follow (after the free camera, the first again).</summary>
    public void FollowNext(int step)
    {
        int n = Replay.Runners.Count;
        if (n == 0) return;
        Followed = Followed < 0 ? (step > 0 ? 0 : n - 1) : ((Followed + step) % n + n) % n;
    }

    /// <summary>Where runner <paramref name="runner"/> is and in what state at the playback time; false before its first sample.</summary>
    public bool TryPose(int runner, out Vector2 position, out RunnerState state) => TryPose(runner, Time, out position, out state);

    public bool TryPose(int runner, float time, out Vector2 position, out RunnerState state)
    {
        var track = Replay.Runners[runner].Track;
        position = default;
        state = 0;
        if (track.Count == 0 || time < track.Times[0]) return false;
        // The cursor remembers the last sample found, so playing forward costs a step, not a search.
        int i = Math.Clamp(cursor[runner], 0, track.Count - 1);
        while (i > 0 && track.Times[i] > time) i--;
        while (i + 1 < track.Count && track.Times[i + 1] <= time) i++;
        cursor[runner] = i;
        var a = new Vector2(track.Xs[i], track.Ys[i]);
        state = (RunnerState)track.States[i];
        if (i + 1 >= track.Count)
        {
            position = a;
            return true;
        }
        var b = new Vector2(track.Xs[i + 1], track.Ys[i + 1]);
        float span = track.Times[i + 1] - track.Times[i];
        float u = span > 0 ? (time - track.Times[i]) / span : 1f;
        // A respawn moves the runner back to the course in one jump: no sliding across the gap.
        position = Vector2.Distance(a, b) > Race.Play.VexaRunnerTransformView.SNAPPING_DISTANCE ? (u < 1f ? a : b) : Vector2.Lerp(a, b, u);
        return true;
    }

    /// <summary>The order in which the runners reached the finish in the replay, by their finish events.</summary>
    public IReadOnlyList<int> FinishOrder() =>
        Replay.Events.Where(e => e.Kind == ReplayEventKind.Finish && e.Time <= Time).Select(e => e.Runner).Distinct().ToList();
}

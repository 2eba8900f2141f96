namespace VexaRush.Replays;

/// <summary>What a replay's event says happened.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>A runner used a power-up (its type in <see cref="ReplayEvent.PowerUp"/>).</summary>
    PowerUpUse = 1,
    /// <summary>A hazard (missile, trap, drone) came into the race at a place.</summary>
    Hazard = 2,
    /// <summary>A runner was frozen, stunned or shocked (the state it entered in <see cref="ReplayEvent.State"/>).</summary>
    Hit = 3,
    /// <summary>A runner crossed the finish line.</summary>
    Finish = 4,
}

/// <summary>One event of a replay; <see cref="Time"/> in seconds of the replay's own clock.</summary>
public readonly record struct ReplayEvent(float Time, ReplayEventKind Kind, int Runner, byte PowerUp, byte State, float X, float Y);

/// <summary>A runner's observed positions and states over time, in the order they arrived.</summary>
public sealed class ReplayTrack
{
    public ReplayTrack(float[] times, float[] xs, float[] ys, byte[] states)
    {
        if (xs.Length != times.Length || ys.Length != times.Length || states.Length != times.Length)
            throw new ArgumentException("a track's columns differ in length");
        Times = times;
        Xs = xs;
        Ys = ys;
        States = states;
    }

    public float[] Times { get; }
    public float[] Xs { get; }
    public float[] Ys { get; }
    public byte[] States { get; }
    public int Count => Times.Length;

    public static readonly ReplayTrack Empty = new(Array.Empty<float>(), Array.Empty<float>(), Array.Empty<float>(), Array.Empty<byte>());
}

/// <summary>Who ran and how they looked: the text fields are player text, capped and cleaned when read.</summary>
public sealed record ReplayRunner(string UserId, string Name, string CharacterId, int SkinIndex, bool IsBot, ReplayTrack Track);

/// <summary>A finisher's row: runner index, seconds from the start (negative when it did not finish).</summary>
public readonly record struct ReplayResult(int Runner, float TimeFinished);

/// <summary>
/// One recorded race as one device saw it. The clock starts at <see cref="ClockOrigin"/> on the room clock (server
/// time in seconds); every time in the replay counts from there, so that two devices' replays of one race line up.
/// </summary>
public sealed record Replay
{
    public required string Seed { get; init; }
    public int SceneSkin { get; init; }
    public string Mode { get; init; } = "";
    /// <summary>When the race was recorded, wall-clock milliseconds since 1970 (UTC).</summary>
    public long RecordedAtUnixMs { get; init; }
    /// <summary>The user of the device that recorded it; empty for a spectator with none.</summary>
    public string RecorderUserId { get; init; } = "";
    public double ClockOrigin { get; init; }
    /// <summary>Seconds after the origin at which the countdown ended and the runners set off.</summary>
    public float StartTime { get; init; }
    public IReadOnlyList<ReplayRunner> Runners { get; init; } = Array.Empty<ReplayRunner>();
    public IReadOnlyList<ReplayEvent> Events { get; init; } = Array.Empty<ReplayEvent>();
    /// <summary>The end screen's rows, in rank order.</summary>
    public IReadOnlyList<ReplayResult> Results { get; init; } = Array.Empty<ReplayResult>();

    /// <summary>Seconds from the origin to the last sample or event.</summary>
    public float Duration
    {
        get
        {
            float end = StartTime;
            foreach (var r in Runners)
                if (r.Track.Count > 0) end = MathF.Max(end, r.Track.Times[^1]);
            foreach (var e in Events) end = MathF.Max(end, e.Time);
            return end;
        }
    }

    public int RunnerIndex(string userId)
    {
        for (int i = 0; i < Runners.Count; i++)
            if (Runners[i].UserId == userId) return i;
        return -1;
    }
}

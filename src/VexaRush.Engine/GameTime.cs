using System.Diagnostics;

namespace VexaRush.Engine;

/// <summary>A source of real (wall-clock) time for a device. Tests may supply a manual one.</summary>
public interface IRealClock
{
    /// <summary>Seconds since an arbitrary fixed origin; never decreases.</summary>
    double Seconds { get; }
}

/// <summary>Real time from the machine's monotonic clock.</summary>
public sealed class StopwatchClock : IRealClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    /// <inheritdoc/>
    public double Seconds => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock a test moves by hand.</summary>
public sealed class ManualClock : IRealClock
{
    /// <inheritdoc/>
    public double Seconds { get; set; }
    /// <summary>Moves the clock forward by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>The device's clocks: game time, this frame's duration, real time since start.</summary>
public sealed class GameTime
{
    private readonly IRealClock realClock;
    private readonly double realStart;

    internal GameTime(IRealClock realClock)
    {
        this.realClock = realClock;
        realStart = realClock.Seconds;
    }

    /// <summary>Length of one fixed step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest stretch of game time one frame may cover; protects against a long stall.</summary>
    public float MaximumDeltaTime { get; set; } = 0.3333333f;
    /// <summary>Speed of game time relative to frame time: 0 pauses updates' movement and fixed steps, 1 is normal.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Game time in seconds at the start of this frame (or fixed step, inside one).</summary>
    public float Time => (float)TimeAsDouble;
    /// <see cref="Time"/> at full precision, for long sessions.
    public double TimeAsDouble { get; internal set; }
    /// <summary>This frame's duration; inside a fixed step, the fixed step's length.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>This frame's duration in seconds, before <see cref="TimeScale"/> and <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Sum of every frame's unscaled duration: time that runs on while the game is paused.</summary>
    public double UnscaledTime { get; internal set; }
    /// <summary>Game time at the start of the current fixed step.</summary>
    public double FixedTime { get; internal set; }
    /// <summary>Whether a fixed step is running now.</summary>
    public bool InFixedStep { get; internal set; }
    /// <summary>Frames stepped so far; the frame being run has this number.</summary>
    public long FrameCount { get; internal set; }
    /// <summary>Seconds of real time since the device was made, from its <see cref="IRealClock"/>.</summary>
    public double RealtimeSinceStartup => realClock.Seconds - realStart;
}

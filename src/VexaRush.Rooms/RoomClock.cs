using System.Diagnostics;

namespace VexaRush.Rooms;

/// <summary>A source of time in seconds. The room client and server core read time only through this,
/// so a test can drive a whole scenario with a clock it advances itself.</summary>
public interface IRoomClock
{
    /// <summary>Seconds since an arbitrary origin; never decreases. Must be safe to read from any thread.</summary>
    double Now { get; }
}

/// <summary>Real monotonic time, from the high-resolution timer, counted from the moment it was made.</summary>
public sealed class SystemRoomClock : IRoomClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double Now => (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
}

/// <summary>A clock that moves only when told to. Used by tests and the simulator.</summary>
public sealed class ManualRoomClock : IRoomClock
{
    private long ticks;

    /// <summary>Creates a clock reading <paramref name="start"/> seconds.</summary>
    public ManualRoomClock(double start = 0) => ticks = BitConverter.DoubleToInt64Bits(start);

    /// <inheritdoc />
    public double Now => BitConverter.Int64BitsToDouble(Interlocked.Read(ref ticks));

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (negative values are ignored).</summary>
    public void Advance(double seconds)
    {
        if (seconds > 0)
            Interlocked.Exchange(ref ticks, BitConverter.DoubleToInt64Bits(Now + seconds));
    }
}

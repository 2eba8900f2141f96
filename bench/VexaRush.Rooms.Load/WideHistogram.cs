namespace VexaRush.Rooms.Load;

/// <summary>Durations in buckets 1 % wide from 1 µs to about 100 s, so that a tail of seconds prints as what it is
/// rather than piling up in a last bucket. Not thread-safe.</summary>
internal sealed class WideHistogram
{
    private const double Smallest = 1e-6;
    private static readonly double LogStep = Math.Log(1.01);
    private readonly long[] buckets = new long[(int)(Math.Log(100 / Smallest) / LogStep) + 2];

    public long Count { get; private set; }

    public double Max { get; private set; }

    public void Record(double seconds)
    {
        var index = seconds <= Smallest ? 0 : Math.Min(buckets.Length - 1, (int)(Math.Log(seconds / Smallest) / LogStep) + 1);
        buckets[index]++;
        Count++;
        Max = Math.Max(Max, seconds);
    }

    public void Add(WideHistogram other)
    {
        for (var i = 0; i < buckets.Length; i++)
            buckets[i] += other.buckets[i];
        Count += other.Count;
        Max = Math.Max(Max, other.Max);
    }

    /// <summary>The upper edge of the bucket that holds the <paramref name="fraction"/> quantile (never above the
    /// largest sample), in seconds; NaN when empty.</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0)
            return double.NaN;
        var rank = Math.Max(1, (long)Math.Ceiling(fraction * Count));
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= rank)
                return Math.Min(Max, Smallest * Math.Exp(i * LogStep));
        }

        return Max;
    }
}

namespace VexaRush.Rooms;

/// <summary>
/// Estimates the server clock from ping round trips. Each sample gives an offset and a path delay; samples with
/// the smallest delay are the least skewed by queueing and asymmetric jitter, so the estimate averages the better
/// half of a recent window: the filter keeps out queueing spikes, the average evens out symmetric jitter. The reported time never steps backwards: a lower estimate holds time still until it catches up.
/// </summary>
internal sealed class ClockSync
{
    private const int Window = 64;
    private readonly (double Offset, double Delay)[] samples = new (double, double)[Window];
    private int count;
    private int next;
    private double offset;
    private double lastReported;

    public bool HasEstimate => count > 0;

    public double BestRoundTrip { get; private set; } = double.NaN;

    public void Reset()
    {
        count = 0;
        next = 0;
        offset = 0;
        BestRoundTrip = double.NaN;
    }

    /// <summary>Adds a sample: client send time, server receive and send times, client receive time.</summary>
    public void Add(double clientSend, double serverReceive, double serverSend, double clientReceive)
    {
        var delay = (clientReceive - clientSend) - (serverSend - serverReceive);
        if (delay < 0 || double.IsNaN(delay) || double.IsInfinity(delay))
            return;
        var sampleOffset = ((serverReceive - clientSend) + (serverSend - clientReceive)) / 2;
        samples[next] = (sampleOffset, delay);
        next = (next + 1) % Window;
        if (count < Window)
            count++;
        Recompute();
    }

    private void Recompute()
    {
        Span<(double Offset, double Delay)> copy = stackalloc (double, double)[count];
        samples.AsSpan(0, count).CopyTo(copy);
        copy.Sort((a, b) => a.Delay.CompareTo(b.Delay));
        var take = Math.Max(1, count / 2);
        double sum = 0;
        for (var i = 0; i < take; i++)
            sum += copy[i].Offset;
        offset = sum / take;
        BestRoundTrip = copy[0].Delay;
    }

    /// <summary>The server time now, given the local clock reading.</summary>
    public double ServerTime(double localNow)
    {
        if (count == 0)
            return lastReported;
        var t = localNow + offset;
        if (t > lastReported)
            lastReported = t;
        return lastReported;
    }
}

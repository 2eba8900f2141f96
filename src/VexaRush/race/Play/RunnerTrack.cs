namespace VexaRush.Race.Play;

/// <summary>
/// Where the local runner was along the course over the last few seconds, by room time, so that it can be compared
/// with another runner's sample at the moment that sample was taken rather than with where it is now.
/// </summary>
public sealed class RunnerTrack
{
    /// <summary>Four seconds at 64 steps a second: longer than any round trip a race survives.</summary>
    public const int CAPACITY = 256;

    private readonly double[] times = new double[CAPACITY];
    private readonly float[] xs = new float[CAPACITY];
    private int start;
    private int count;

    public int Count => count;

    public void Clear()
    {
        start = 0;
        count = 0;
    }

    /// <summary>Adds the runner's x at room time <paramref name="time"/>; a time not after the last one replaces it.</summary>
    public void Record(double time, float x)
    {
        if (count > 0 && time <= times[Index(count - 1)])
        {
            times[Index(count - 1)] = time;
            xs[Index(count - 1)] = x;
            return;
        }
        if (count == CAPACITY)
        {
            start = (start + 1) % CAPACITY;
            count--;
        }
        times[Index(count)] = time;
        xs[Index(count)] = x;
        count++;
    }

    /// <summary>The runner's x at room time <paramref name="time"/>, between the two records around it; the nearest end
    /// outside the records; none when nothing is recorded.</summary>
    public float? XAt(double time)
    {
        if (count == 0) return null;
        if (time <= times[Index(0)]) return xs[Index(0)];
        if (time >= times[Index(count - 1)]) return xs[Index(count - 1)];
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (times[Index(mid)] <= time) lo = mid;
            else hi = mid;
        }
        double t0 = times[Index(lo)], t1 = times[Index(hi)];
        float x0 = xs[Index(lo)], x1 = xs[Index(hi)];
        return x0 + (float)((time - t0) / (t1 - t0)) * (x1 - x0);
    }

    private int Index(int i) => (start + i) % CAPACITY;
}

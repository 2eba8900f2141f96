namespace VexaRush.Server.Cluster;

/// <summary>
/// A token bucket per key (an address, a user) that only look-ups which find nothing drain: a player who looks up
/// their own room again and again is never held back, while a guesser, whose look-ups nearly all miss, gets
/// <see cref="Burst"/> guesses and then one per <see cref="SecondsPerMiss"/>. A look-up needs a token to be made at
/// all (so a refused one learns nothing), and a hit gives it back. Thread-safe.
/// </summary>
public sealed class MissLimiter(double burst, double secondsPerMiss, Func<DateTime>? utcNow = null)
{
    // Keys beyond this are forgotten, full buckets first, so a flood of new addresses cannot grow the table without end.
    private const int MAX_KEYS = 100_000;

    private readonly Dictionary<string, (double Tokens, DateTime At)> buckets = new(StringComparer.Ordinal);
    private readonly Func<DateTime> now = utcNow ?? (() => DateTime.UtcNow);

    public double Burst { get; } = burst;
    public double SecondsPerMiss { get; } = secondsPerMiss;

    /// <summary>Takes a token from every key, or from none when any of them is empty.</summary>
    public bool TryTake(params string[] keys)
    {
        lock (buckets)
        {
            var at = now();
            foreach (var key in keys)
            {
                if (Level(key, at) < 1) return false;
            }

            foreach (var key in keys) buckets[key] = (Level(key, at) - 1, at);
            if (buckets.Count > MAX_KEYS) Forget(at);
            return true;
        }
    }

    /// <summary>Gives back the token of a look-up that found its room.</summary>
    public void Refund(params string[] keys)
    {
        lock (buckets)
        {
            var at = now();
            foreach (var key in keys) buckets[key] = (Math.Min(Burst, Level(key, at) + 1), at);
        }
    }

    private double Level(string key, DateTime at) =>
        buckets.TryGetValue(key, out var b) ? Math.Min(Burst, b.Tokens + (at - b.At).TotalSeconds / SecondsPerMiss) : Burst;

    private void Forget(DateTime at)
    {
        foreach (var key in buckets.Keys.ToList())
        {
            if (Level(key, at) >= Burst) buckets.Remove(key);
        }

        // Still too many: everyone is guessing; start the oldest afresh rather than grow.
        if (buckets.Count > MAX_KEYS)
        {
            foreach (var key in buckets.OrderBy(b => b.Value.At).Take(buckets.Count - MAX_KEYS).Select(b => b.Key).ToList())
                buckets.Remove(key);
        }
    }
}

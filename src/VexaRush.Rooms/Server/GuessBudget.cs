using System.Net;
using System.Net.Sockets;

namespace VexaRush.Rooms.Server;

/// <summary>
/// One server's budgets of guesses at room names, a token bucket per key (an address, a user): joins and creates by
/// name and questions nearby for one room draw on it on the room server's loop, and look-ups over HTTP from the
/// request threads, so one address gets one budget whichever way it asks. Only answers that find nothing keep their
/// token: a player who looks up or joins their own room again and again is never held back, while a guesser, whose
/// guesses nearly all miss, gets <see cref="Burst"/> of them and then one per <see cref="SecondsPerGuess"/>. A guess
/// needs its tokens before it is answered at all, so a refused one learns nothing. Thread-safe: a short lock, so an
/// HTTP request never waits on the loop.
/// </summary>
public sealed class GuessBudget
{
    // Keys beyond this are forgotten, full buckets first, so a flood of new addresses cannot grow the table without end.
    private const int MAX_KEYS = 100_000;

    private readonly Dictionary<string, TokenBucket> buckets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> unshared = new(StringComparer.Ordinal);
    private readonly IRoomClock clock;

    /// <summary>Creates empty budgets of <paramref name="burst"/> guesses, refilled one per
    /// <paramref name="secondsPerGuess"/> on <paramref name="clock"/>.</summary>
    public GuessBudget(double burst, double secondsPerGuess, IRoomClock clock)
    {
        Burst = burst;
        SecondsPerGuess = secondsPerGuess;
        this.clock = clock;
    }

    /// <summary>True where other servers share these budgets (a cluster): guesses are kept until
    /// <see cref="TakeUnshared"/> hands them on.</summary>
    public bool Shared { get; set; }

    /// <summary>Guesses one key may make at once.</summary>
    public double Burst { get; }

    /// <summary>Seconds after which a key may make one more guess.</summary>
    public double SecondsPerGuess { get; }

    /// <summary>The key of <paramref name="address"/>'s budget: one per IPv4 address, one per /64 for IPv6 (one host
    /// holds a whole /64: counted per address, it would have 2^64 budgets).</summary>
    public static string AddressKey(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        return address.AddressFamily == AddressFamily.InterNetworkV6 && !IPAddress.IsLoopback(address)
            ? "net:" + Convert.ToHexString(address.GetAddressBytes(), 0, 8)
            : "address:" + address;
    }

    /// <summary>The key of a signed-in user's budget.</summary>
    public static string UserKey(string userId) => "user:" + userId;

    /// <summary>Takes a guess from every key's budget, or from none when any of them is empty.</summary>
    public bool TryTake(IReadOnlyList<string> keys)
    {
        lock (buckets)
        {
            var now = clock.Now;
            foreach (var key in keys)
            {
                if (!Bucket(key, now).TryTakeIfHeld(1, now))
                    return false;
            }

            foreach (var key in keys)
            {
                var bucket = Bucket(key, now);
                bucket.TryTakeIfHeld(1, now);
                buckets[key] = bucket;
                Count(key, 1);
            }

            if (buckets.Count > MAX_KEYS)
                Forget(now);
            return true;
        }
    }

    /// <summary>A guess found its room: its tokens go back.</summary>
    public void GiveBack(IReadOnlyList<string> keys)
    {
        lock (buckets)
        {
            var now = clock.Now;
            foreach (var key in keys)
            {
                var bucket = Bucket(key, now);
                bucket.Give(1, now);
                buckets[key] = bucket;
                Count(key, -1);
            }
        }
    }

    /// <summary>Guesses a key may make now (below zero while it pays off guesses made elsewhere).</summary>
    public double Available(string key)
    {
        lock (buckets)
        {
            var now = clock.Now;
            return Bucket(key, now).Level(now);
        }
    }

    /// <summary>The guesses kept, per key, since the last call (given-back ones subtracted), for the servers that
    /// share these budgets; empty unless <see cref="Shared"/>.</summary>
    public IReadOnlyList<KeyValuePair<string, double>> TakeUnshared()
    {
        lock (buckets)
        {
            var taken = unshared.Where(u => u.Value != 0).ToList();
            unshared.Clear();
            return taken;
        }
    }

    /// <summary>What is left of <paramref name="key"/>'s budget across the servers that share it: this server's
    /// holds no more (so guesses made on the others count here too).</summary>
    public void Lower(string key, double level)
    {
        lock (buckets)
        {
            var now = clock.Now;
            var bucket = Bucket(key, now);
            bucket.Lower(level, now);
            buckets[key] = bucket;
        }
    }

    /// <summary>Forgets the budgets that are full again (forgetting them changes nothing).</summary>
    public void Prune()
    {
        lock (buckets)
            Forget(clock.Now);
    }

    private void Count(string key, double guesses)
    {
        // Past the cap, guesses go unshared rather than grow the table: this server's own budget still holds them.
        if (Shared && (unshared.Count < MAX_KEYS || unshared.ContainsKey(key)))
            unshared[key] = unshared.GetValueOrDefault(key) + guesses;
    }

    private TokenBucket Bucket(string key, double now) =>
        buckets.TryGetValue(key, out var bucket) ? bucket : new TokenBucket(Burst, 1 / SecondsPerGuess, now);

    private void Forget(double now)
    {
        foreach (var (key, bucket) in buckets.ToList())
        {
            if (bucket.IsFull(now))
                buckets.Remove(key);
        }

        // Still too many: everyone is guessing; start some afresh rather than grow.
        if (buckets.Count > MAX_KEYS)
        {
            foreach (var key in buckets.Keys.Take(buckets.Count - MAX_KEYS).ToList())
                buckets.Remove(key);
        }
    }
}

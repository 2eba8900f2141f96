namespace VexaRush.Rooms.Server;

// Bounds on what one client can make the server do or log: flood penalties and warning lines per minute.
public sealed partial class RoomServerCore
{
    private readonly Dictionary<string, double> floodPenaltyUntil = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WarningWindow> warnings = new(StringComparer.Ordinal);
    private double nextPrune;

    // One client (a user, or an address before sign-in) gets a few warning lines a minute, and so does one address
    // whatever users it signs in as; join and leave lines are limited per address too. The rest are counted, and the
    // count is logged when the minute is over, so that nobody can fill the log by reconnecting or by new identities.
    private void LogWarning(string client, System.Net.IPAddress? address, string text) =>
        LogLimited(RoomLogLevel.Warning, "warnings about " + client, options.WarningsPerClientPerMinute,
            address == null ? null : "warnings from " + address, options.WarningsPerAddressPerMinute, text);

    private void LogWarning(Session s, string text) => LogWarning(s.Client, s.Link.Address, text);

    // Room comings and goings: one line each, but no more than a few a minute from one address.
    private void LogComing(Session? s, string text)
    {
        if (s?.Link.Address is { } address)
            LogLimited(RoomLogLevel.Info, "room comings and goings from " + address, options.InfoLinesPerAddressPerMinute, null, 0, text);
        else
            log.Log(RoomLogLevel.Info, text);
    }

    // A line is written only when every window it counts against has room; it is counted against each either way.
    private void LogLimited(RoomLogLevel level, string key, int limit, string? otherKey, int otherLimit, string text)
    {
        var now = clock.Now;
        bool fits = Count(level, key, limit, now);
        if (otherKey != null)
            fits &= Count(level, otherKey, otherLimit, now);
        if (fits)
            log.Log(level, text);
        else
        {
            Hold(key);
            if (otherKey != null)
                Hold(otherKey);
        }
    }

    private bool Count(RoomLogLevel level, string key, int limit, double now)
    {
        if (!warnings.TryGetValue(key, out var w) || now - w.Since >= options.LogWindowSeconds)
        {
            Summarise(key, w);
            w = new WarningWindow(now, 0, 0, level);
        }

        bool fits = w.Logged < limit;
        if (fits)
            w.Logged++;
        warnings[key] = w;
        return fits;
    }

    private void Hold(string key)
    {
        var w = warnings[key];
        w.Held++;
        warnings[key] = w;
    }

    private void Summarise(string key, WarningWindow w)
    {
        if (w.Held > 0)
            log.Log(w.Level, $"… and {w.Held} more like it ({key}) in the last {options.LogWindowSeconds:0.#} s");
    }

    private struct WarningWindow(double since, int logged, int held, RoomLogLevel level)
    {
        public double Since = since;
        public int Logged = logged;
        public int Held = held;
        public RoomLogLevel Level = level;
    }

    // Per-address and per-client records of clients long gone are dropped now and then.
    private void PruneClientRecords(double now)
    {
        if (now < nextPrune)
            return;
        nextPrune = now + options.LogWindowSeconds;
        foreach (var (client, w) in warnings.ToList())
        {
            if (now - w.Since >= options.LogWindowSeconds)
            {
                Summarise(client, w);
                warnings.Remove(client);
            }
        }

        foreach (var address in connectRates.Keys.ToList())
        {
            if (!connectionsByAddress.ContainsKey(address))
                connectRates.Remove(address);
        }

        PruneJoinRates(now);
        foreach (var (address, bucket) in signInRates.ToList())
        {
            if (bucket.IsFull(now))
                signInRates.Remove(address);
        }

        foreach (var (user, until) in floodPenaltyUntil.ToList())
        {
            if (until <= now)
                floodPenaltyUntil.Remove(user);
        }
    }
}

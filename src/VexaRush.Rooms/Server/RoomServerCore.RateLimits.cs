namespace VexaRush.Rooms.Server;

// Bounds on what one client can make the server do or log: flood penalties and warning lines per minute.
public sealed partial class RoomServerCore
{
    private readonly Dictionary<string, double> floodPenaltyUntil = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WarningWindow> warnings = new(StringComparer.Ordinal);
    private double nextPrune;

    // One client (a user, or an address before sign-in) gets a few warning lines a minute; the rest are counted and
    // the count is logged when the minute is over, so that nobody can fill the log by reconnecting.
    private void LogWarning(string client, string text)
    {
        var now = clock.Now;
        if (!warnings.TryGetValue(client, out var w) || now - w.Since >= WarningWindowSeconds)
        {
            if (w.Held > 0)
                log.Log(RoomLogLevel.Warning, $"{w.Held} more warnings about {client} were held back");
            w = new WarningWindow(now, 0, 0);
        }

        if (w.Logged < options.WarningsPerClientPerMinute)
        {
            log.Log(RoomLogLevel.Warning, text);
            w.Logged++;
        }
        else
        {
            w.Held++;
        }

        warnings[client] = w;
    }

    private const double WarningWindowSeconds = 60;

    private struct WarningWindow(double since, int logged, int held)
    {
        public double Since = since;
        public int Logged = logged;
        public int Held = held;
    }

    // Per-address and per-client records of clients long gone are dropped now and then.
    private void PruneClientRecords(double now)
    {
        if (now < nextPrune)
            return;
        nextPrune = now + WarningWindowSeconds;
        foreach (var (client, w) in warnings.ToList())
        {
            if (now - w.Since >= WarningWindowSeconds)
            {
                if (w.Held > 0)
                    log.Log(RoomLogLevel.Warning, $"{w.Held} more warnings about {client} were held back");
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

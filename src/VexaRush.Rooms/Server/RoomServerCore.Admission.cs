namespace VexaRush.Rooms.Server;

// Which connections the core takes, counted per address.
public sealed partial class RoomServerCore
{
    private readonly Dictionary<System.Net.IPAddress, int> connectionsByAddress = [];
    private readonly Dictionary<System.Net.IPAddress, TokenBucket> connectRates = [];

    /// <summary>A transport asks whether to take a new connection from <paramref name="address"/>: false when that
    /// address holds as many connections as one may, or opens them faster than its rate.</summary>
    public bool AdmitConnection(System.Net.IPAddress address)
    {
        var now = clock.Now;
        if (connectionsByAddress.GetValueOrDefault(address) >= options.MaxConnectionsPerAddress)
            return Warn(address.ToString(), "refused a connection from " + address + ": too many open");
        if (!connectRates.TryGetValue(address, out var bucket))
            bucket = new TokenBucket(options.ConnectBurstPerAddress, options.ConnectsPerAddressPerSecond, now);
        var admitted = bucket.TryTakeIfHeld(1, now);
        connectRates[address] = bucket;
        return admitted || Warn(address.ToString(), "refused a connection from " + address + ": connecting too fast");
    }

    private bool Warn(string client, string text)
    {
        LogWarning(client, text);
        return false;
    }

    /// <summary>A transport opened a connection; returns its id for <see cref="Receive"/> and <see cref="Closed"/>.</summary>
    public long Open(IServerLink link)
    {
        var s = new Session(nextSessionId++, link, clock.Now, options);
        sessions[s.Id] = s;
        if (link.Address is { } address)
            connectionsByAddress[address] = connectionsByAddress.GetValueOrDefault(address) + 1;
        return s.Id;
    }

    /// <summary>A transport's connection closed (or was lost) on the client's side.</summary>
    public void Closed(long connection)
    {
        if (sessions.TryGetValue(connection, out var s))
            Drop(s, DisconnectCause.TransportError, notifyClient: false);
    }

    private void ReleaseAddress(Session s)
    {
        if (s.Link.Address is { } address)
        {
            if (connectionsByAddress.GetValueOrDefault(address) > 1)
                connectionsByAddress[address]--;
            else
                connectionsByAddress.Remove(address);
        }
    }
}

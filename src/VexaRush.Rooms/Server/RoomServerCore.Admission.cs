namespace VexaRush.Rooms.Server;

// Which connections the core takes, counted per address.
public sealed partial class RoomServerCore
{
    private readonly Dictionary<System.Net.IPAddress, int> connectionsByAddress = [];
    private readonly Dictionary<System.Net.IPAddress, TokenBucket> connectRates = [];

    // Admitted connections not opened yet; their places are already counted in connectionsByAddress.
    private readonly Dictionary<System.Net.IPAddress, int> admittedByAddress = [];

    /// <summary>A transport asks whether to take a new connection from <paramref name="address"/>: false when that
    /// address holds as many connections as one may, or opens them faster than its rate. When true, the connection
    /// holds its place from now on: the transport follows with <see cref="Open"/> for a link from that address, or
    /// with <see cref="CancelAdmission"/> when the connection does not come about.</summary>
    public bool AdmitConnection(System.Net.IPAddress address)
    {
        var now = clock.Now;
        if (connectionsByAddress.GetValueOrDefault(address) >= options.MaxConnectionsPerAddress)
            return Warn(address, "refused a connection from " + address + ": too many open");
        if (!connectRates.TryGetValue(address, out var bucket))
            bucket = new TokenBucket(options.ConnectBurstPerAddress, options.ConnectsPerAddressPerSecond, now);
        var admitted = bucket.TryTakeIfHeld(1, now);
        connectRates[address] = bucket;
        if (!admitted)
            return Warn(address, "refused a connection from " + address + ": connecting too fast");

        // Counted at once, not when the connection opens: a transport may take further requests from the address
        // before it opens this one (UDP opens on a later event), and each must see this one's place taken.
        connectionsByAddress[address] = connectionsByAddress.GetValueOrDefault(address) + 1;
        admittedByAddress[address] = admittedByAddress.GetValueOrDefault(address) + 1;
        return true;
    }

    private readonly Dictionary<System.Net.IPAddress, TokenBucket> signInRates = [];

    // A sign-in makes a new user, and users are what rooms per user and flood penalties are counted by: an address
    // mints them no faster here than over HTTP.
    private bool AdmitSignIn(Session s)
    {
        if (s.Link.Address is not { } address)
            return true;
        var now = clock.Now;
        if (!signInRates.TryGetValue(address, out var bucket))
            bucket = new TokenBucket(options.SignInBurstPerAddress, options.SignInsPerAddressPerSecond, now);
        var admitted = bucket.TryTakeIfHeld(1, now);
        signInRates[address] = bucket;
        return admitted;
    }

    /// <summary>A connection admitted by <see cref="AdmitConnection"/> will not be opened: its place is free again.</summary>
    public void CancelAdmission(System.Net.IPAddress address)
    {
        if (!TakeAdmitted(address))
            return;
        if (connectionsByAddress.GetValueOrDefault(address) > 1)
            connectionsByAddress[address]--;
        else
            connectionsByAddress.Remove(address);
    }

    private bool TakeAdmitted(System.Net.IPAddress address)
    {
        var held = admittedByAddress.GetValueOrDefault(address);
        if (held == 0)
            return false;
        if (held > 1)
            admittedByAddress[address] = held - 1;
        else
            admittedByAddress.Remove(address);
        return true;
    }

    private bool Warn(System.Net.IPAddress address, string text)
    {
        LogWarning(address.ToString(), address, text);
        return false;
    }

    /// <summary>A transport opened a connection; returns its id for <see cref="Receive(long, ReadOnlyMemory{byte})"/> and <see cref="Closed"/>.</summary>
    public long Open(IServerLink link)
    {
        var s = new Session(nextSessionId++, link, clock.Now, options);
        sessions[s.Id] = s;
        if (link.Address is { } address && !TakeAdmitted(address))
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

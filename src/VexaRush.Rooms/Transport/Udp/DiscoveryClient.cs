using System.Globalization;
using System.Net;
using LiteNetLib;

namespace VexaRush.Rooms.Transport.Udp;

/// <summary>Where a search for games nearby is sent: one address and port, or a broadcast on a port.</summary>
public sealed record DiscoveryTarget(IPAddress? Address, int Port)
{
    /// <summary>Sent to every address of the local network (no address given).</summary>
    public bool IsBroadcast => Address == null;

    /// <summary>"broadcast" (on the default port), "broadcast:PORT", or "ADDRESS:PORT" ("[v6]:PORT").</summary>
    public static bool TryParse(string text, out DiscoveryTarget? target)
    {
        target = null;
        text = text.Trim();
        if (text.Equals("broadcast", StringComparison.OrdinalIgnoreCase))
        {
            target = new DiscoveryTarget(null, DiscoveryResponder.DEFAULT_PORT);
            return true;
        }
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            return false;
        var host = text[..colon];
        if (host.Equals("broadcast", StringComparison.OrdinalIgnoreCase))
        {
            target = new DiscoveryTarget(null, port);
            return true;
        }
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        if (!IPAddress.TryParse(host, out var address)) return false;
        target = new DiscoveryTarget(address, port);
        return true;
    }

    /// <summary>A comma-separated list; entries that do not parse are left out.</summary>
    public static List<DiscoveryTarget> ParseList(string? text)
    {
        var list = new List<DiscoveryTarget>();
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (TryParse(part, out var t) && list.Count < 16) list.Add(t!);
        return list;
    }

    /// <summary>The form <see cref="TryParse"/> reads back.</summary>
    public override string ToString() => IsBroadcast
        ? "broadcast:" + Port.ToString(CultureInfo.InvariantCulture)
        : (Address!.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{Address}]" : Address.ToString()) + ":" + Port.ToString(CultureInfo.InvariantCulture);
}

/// <summary>An open server found nearby: where its rooms are served, its name, and its open rooms.</summary>
public sealed record DiscoveredServer(RoomEndpoint Endpoint, string Name, IReadOnlyList<DiscoveredRoom> Rooms);

/// <summary>
/// Looks for open servers nearby by LiteNetLib's unconnected messages: it sends one question to each target (a
/// broadcast only where a target says so) and gathers the answers for a moment. Nothing is sent until a search
/// is asked for. An answer counts only when it is well formed (<see cref="DiscoveryWire.TryReadAnswer"/>), comes
/// from an address and port asked (from a broadcast target's port, any address), and echoes the search's own
/// nonce; for a room code, only when it also proves that its server knows the code, so a game that only heard the
/// question cannot draw the player to itself. One answer per server is kept, and their number is capped. Searches
/// may overlap (the rooms-nearby list while a code is looked up): each gathers its own answers.
/// </summary>
public sealed class DiscoveryClient : IDisposable
{
    private const int MAX_SERVERS = 32;

    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly object gate = new();
    private readonly List<Search> searches = [];
    private bool started;

    /// <summary>One search under way: the answers it has gathered, and, for a room, the moment one holds it.</summary>
    private sealed class Search(string? roomName)
    {
        public readonly string? RoomName = roomName;
        public readonly byte[] Nonce = DiscoveryWire.NewNonce();
        // Written under the client's lock while the search is listed, read once it no longer is.
        public readonly Dictionary<IPEndPoint, DiscoveryAnswer> Answers = new();
        public readonly TaskCompletionSource Found = new();
    }

    /// <summary>A client that asks <paramref name="targets"/>; it listens for answers only to what it asked.</summary>
    public DiscoveryClient(IReadOnlyList<DiscoveryTarget> targets)
    {
        Targets = targets;
        manager = new NetManager(listener)
        {
            UnconnectedMessagesEnabled = true,
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
        };
        listener.ConnectionRequestEvent += request => request.Reject();
        listener.NetworkReceiveUnconnectedEvent += (remote, reader, _) =>
        {
            if (!Asked(remote) || !DiscoveryWire.TryReadAnswer(reader.GetRemainingBytes(), out var answer)) return;
            Search? found = null;
            lock (gate)
            {
                var search = searches.Find(s => s.Nonce.AsSpan().SequenceEqual(answer!.Nonce));
                if (search == null || search.Answers.Count >= MAX_SERVERS) return;
                if (search.RoomName != null && !DiscoveryWire.Proves(answer!, search.RoomName, search.Nonce)) return;
                search.Answers.TryAdd(remote, answer!);
                if (search.RoomName != null) found = search;
            }
            // Outside the lock: the search's end runs on this thread (a busy thread pool does not delay a join).
            found?.Found.TrySetResult();
        };
    }

    /// <summary>Where every search is sent.</summary>
    public IReadOnlyList<DiscoveryTarget> Targets { get; }

    /// <summary>The port answers come back to, once the first search has opened it (0 before).</summary>
    public int LocalPort => started ? manager.LocalPort : 0;

    private bool Asked(IPEndPoint remote)
    {
        foreach (var t in Targets)
            if (t.Port == remote.Port && (t.IsBroadcast || t.Address!.Equals(remote.Address))) return true;
        return false;
    }

    /// <summary>
    /// Asks every target and returns the servers that answered within <paramref name="wait"/>: with a room name,
    /// only those that prove they hold that room, and as soon as one does (a room lives on one server).
    /// </summary>
    public async Task<IReadOnlyList<DiscoveredServer>> SearchAsync(string? roomName, TimeSpan wait, CancellationToken cancel = default)
    {
        if (Targets.Count == 0) return Array.Empty<DiscoveredServer>();
        var search = new Search(roomName);
        var question = DiscoveryWire.Question(roomName, search.Nonce);
        lock (gate)
        {
            if (!started)
            {
                // A search that stays on this machine listens on loopback only.
                var bind = Targets.All(t => t.Address != null && IPAddress.IsLoopback(t.Address)) ? IPAddress.Loopback : IPAddress.Any;
                if (!manager.Start(bind, IPAddress.IPv6None, 0))
                    throw new InvalidOperationException("could not open a UDP socket to look for games nearby");
                started = true;
            }
            searches.Add(search);
            foreach (var t in Targets)
            {
                if (t.IsBroadcast) manager.SendBroadcast(question, t.Port);
                else manager.SendUnconnectedMessage(question, new IPEndPoint(t.Address!, t.Port));
            }
        }
        try { await search.Found.Task.WaitAsync(wait, cancel).ConfigureAwait(false); }
        catch (TimeoutException) { }
        catch (OperationCanceledException) { }
        finally
        {
            lock (gate) searches.Remove(search);
        }
        var found = new List<DiscoveredServer>();
        foreach (var (from, a) in search.Answers)
        {
            var rooms = roomName == null ? a.Rooms : a.Rooms.Where(r => r.Name == roomName).ToList();
            // The room service is reached at the address that answered, never at one an answer names.
            found.Add(new DiscoveredServer(new RoomEndpoint(from.Address.ToString(), a.UdpPort, a.UdpAlternativePort, a.TcpPort), a.ServerName, rooms));
        }
        return found;
    }

    /// <summary>Stops listening and closes the socket.</summary>
    public void Dispose() => manager.Stop();
}

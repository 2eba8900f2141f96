using System.Net;
using VexaRush.Engine;
using VexaRush.Rooms;

namespace VexaRush.Desktop;

/// <summary>
/// The room directory of the cloud services beside a server the player named with <c>--server</c>. When those
/// services list the named server among their nodes, their directory decides, as in a cluster (a new room goes
/// to the least loaded node, a code to the node that holds its room). When they do not (the cloud address was
/// guessed and another server answers there), the named server is played on as given: the game once moved a
/// player from a dead port to whatever server answered on the default cloud port, while its log named the dead
/// one.
/// </summary>
public sealed class NamedServerLocator(HttpRoomLocator directory, RoomEndpoint named, Uri cloud, Log log) : IRoomLocator
{
    private readonly object gate = new();
    private bool verified;
    private bool warned;

    /// <summary>The server the player named.</summary>
    public RoomEndpoint Named => named;

    /// <inheritdoc />
    public async Task<RoomEndpoint?> FindRoomAsync(string name) =>
        await ServesNamedAsync().ConfigureAwait(false) ? await directory.FindRoomAsync(name).ConfigureAwait(false) : named;

    /// <inheritdoc />
    public async Task<RoomEndpoint?> PickServerAsync() =>
        await ServesNamedAsync().ConfigureAwait(false) ? await directory.PickServerAsync().ConfigureAwait(false) : named;

    /// <summary>
    /// Whether the directory lists the named server. Once it has, it is trusted from then on: a node of a cluster
    /// that later stops leaves the list, and its players are then sent to a live node.
    /// </summary>
    public async Task<bool> ServesNamedAsync()
    {
        lock (gate)
            if (verified) return true;
        string why;
        try
        {
            var nodes = await directory.ListNodesAsync().ConfigureAwait(false);
            foreach (var node in nodes)
            {
                if (node.UdpPort != named.UdpPort || !await SameHostAsync(node.Host, named.Host).ConfigureAwait(false)) continue;
                lock (gate) verified = true;
                return true;
            }
            why = $"the cloud services at {cloud} do not serve it";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException or System.Text.Json.JsonException)
        {
            why = $"the cloud services at {cloud} did not say which servers they serve ({e.GetBaseException().Message})";
        }
        lock (gate)
        {
            if (warned) return false;
            warned = true;
        }
        log.Warning($"Room server: playing on {named.Host}:{named.UdpPort} as given, not through its room directory: {why} (name them with --cloud URL).");
        return false;
    }

    private static async Task<bool> SameHostAsync(string a, string b)
    {
        if (string.Equals(a, b, StringComparison.OrdinalIgnoreCase)) return true;
        var left = await AddressesAsync(a).ConfigureAwait(false);
        var right = await AddressesAsync(b).ConfigureAwait(false);
        if (left.Any(IPAddress.IsLoopback) && right.Any(IPAddress.IsLoopback)) return true;
        return left.Intersect(right).Any();
    }

    private static async Task<IPAddress[]> AddressesAsync(string host)
    {
        var bare = host.Trim('[', ']');
        if (IPAddress.TryParse(bare, out var ip)) return new[] { ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip };
        try
        {
            return await Dns.GetHostAddressesAsync(bare).ConfigureAwait(false);
        }
        catch (System.Net.Sockets.SocketException)
        {
            return Array.Empty<IPAddress>();
        }
    }
}

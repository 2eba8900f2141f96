using Orleans.Runtime;

namespace VexaRush.Server.Cluster;

/// <summary>
/// The cluster's one list of nodes. It holds nothing that the nodes do not send again every few seconds, so when
/// its silo goes it comes back elsewhere, empty, and fills again from the next reports.
/// </summary>
[KeepAlive]
public sealed class NodeRegistryGrain(IClusterMembershipService membership) : Grain, INodeRegistryGrain
{
    // A node that has not reported for this long is taken for gone even before the membership says so.
    private static readonly TimeSpan Stale = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, (NodeLoad Load, DateTime At)> nodes = new(StringComparer.Ordinal);

    public Task Report(NodeLoad load)
    {
        // A node speaks only for itself: its silo must be a live member, a node id stays with the silo that first
        // reported it, and its figures must be ones a node could have (a negative load would win every pick).
        if (!ClusterMembers.IsActive(membership, load.Node.Silo))
            throw new ArgumentException($"node {load.Node.NodeId} names silo {load.Node.Silo}, which is not a live member");
        if (nodes.TryGetValue(load.Node.NodeId, out var known) && known.Load.Node.Silo != load.Node.Silo)
            throw new ArgumentException($"node {load.Node.NodeId} belongs to another silo");
        if (nodes.Values.Any(n => n.Load.Node.Silo == load.Node.Silo && n.Load.Node.NodeId != load.Node.NodeId))
            throw new ArgumentException($"silo {load.Node.Silo} already reports as another node");
        if (load.Rooms < 0 || load.Connections < 0 || load.MaxRooms <= 0 || load.Rooms > load.MaxRooms)
            throw new ArgumentException($"node {load.Node.NodeId} reports a load no node has");
        nodes[load.Node.NodeId] = (load, DateTime.UtcNow);
        return Task.CompletedTask;
    }

    public Task<NodeLoad[]> Nodes()
    {
        var now = DateTime.UtcNow;
        var live = new List<NodeLoad>();
        foreach (var (id, entry) in nodes.ToArray())
        {
            if (now - entry.At > Stale || !ClusterMembers.IsActive(membership, entry.Load.Node.Silo))
                nodes.Remove(id);
            else
                live.Add(entry.Load);
        }

        // Least loaded first: the share of its room capacity in use, then connections, then a stable order.
        live.Sort((a, b) =>
        {
            var byShare = Share(a).CompareTo(Share(b));
            if (byShare != 0) return byShare;
            var byConnections = a.Connections.CompareTo(b.Connections);
            return byConnections != 0 ? byConnections : string.CompareOrdinal(a.Node.NodeId, b.Node.NodeId);
        });
        return Task.FromResult(live.ToArray());
    }

    private static double Share(NodeLoad load) => load.MaxRooms > 0 ? (double)load.Rooms / load.MaxRooms : 1;
}

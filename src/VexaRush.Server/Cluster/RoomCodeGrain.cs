using Orleans.Placement;
using Orleans.Runtime;

namespace VexaRush.Server.Cluster;

/// <summary>
/// Placed on the node that first asks for the code, which is nearly always the node creating the room: the
/// reservation then lives and dies with the node that serves the room, so a node that leaves the cluster takes its
/// codes with it. A holder that is no longer a live member counts as no holder, wherever the grain lives.
/// </summary>
[PreferLocalPlacement]
[KeepAlive]
public sealed class RoomCodeGrain(IClusterMembershipService membership) : Grain, IRoomCodeGrain
{
    private NodeInfo? holder;

    public Task<bool> Reserve(NodeInfo node)
    {
        // A code is held only for a live member silo: a reservation for a node outside the cluster is refused.
        if (!ClusterMembers.IsActive(membership, node.Silo))
            throw new ArgumentException($"node {node.NodeId} names silo {node.Silo}, which is not a live member");
        if (holder != null && holder.Silo == node.Silo && holder.NodeId != node.NodeId)
            throw new ArgumentException($"silo {node.Silo} holds this code as another node");
        if (holder != null && holder.NodeId != node.NodeId && ClusterMembers.IsActive(membership, holder.Silo))
            return Task.FromResult(false);
        holder = node;
        return Task.FromResult(true);
    }

    public Task Release(string nodeId)
    {
        if (holder?.NodeId == nodeId)
        {
            holder = null;
            DeactivateOnIdle();
        }

        return Task.CompletedTask;
    }

    public Task<NodeInfo?> Resolve()
    {
        if (holder != null && !ClusterMembers.IsActive(membership, holder.Silo))
            holder = null;
        if (holder == null)
            DeactivateOnIdle();
        return Task.FromResult(holder);
    }
}

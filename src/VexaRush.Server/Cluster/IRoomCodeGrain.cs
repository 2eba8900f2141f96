namespace VexaRush.Server.Cluster;

/// <summary>One room code across the cluster: free, or held by the node that serves the room.</summary>
[Alias("VexaRush.IRoomCodeGrain")]
public interface IRoomCodeGrain : IGrainWithStringKey
{
    /// <summary>Holds the code for <paramref name="node"/>: true when it is now that node's (also when it already
    /// was), false when another live node holds it.</summary>
    [Alias("Reserve")]
    Task<bool> Reserve(NodeInfo node);

    /// <summary>Frees the code if <paramref name="nodeId"/> holds it.</summary>
    [Alias("Release")]
    Task Release(string nodeId);

    /// <summary>The live node that holds the code, or none.</summary>
    [Alias("Resolve")]
    Task<NodeInfo?> Resolve();
}

/// <summary>The nodes of the cluster and their load, for choosing where a new room goes.</summary>
[Alias("VexaRush.INodeRegistryGrain")]
public interface INodeRegistryGrain : IGrainWithIntegerKey
{
    /// <summary>A node's report of itself; a node that stops reporting or leaves the cluster drops out.</summary>
    [Alias("Report")]
    Task Report(NodeLoad load);

    /// <summary>The live nodes with their last reports, least loaded first.</summary>
    [Alias("Nodes")]
    Task<NodeLoad[]> Nodes();
}

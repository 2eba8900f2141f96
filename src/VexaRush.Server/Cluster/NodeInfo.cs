namespace VexaRush.Server.Cluster;

/// <summary>A server of the cluster as clients reach it: where its rooms are served and where its HTTP services
/// answer, and which silo it is (to tell whether it is still a live member).</summary>
[GenerateSerializer, Immutable]
public sealed record NodeInfo(
    [property: Id(0)] string NodeId,
    [property: Id(1)] string Silo,
    [property: Id(2)] string Host,
    [property: Id(3)] int UdpPort,
    [property: Id(4)] int UdpAlternativePort,
    [property: Id(5)] int TcpPort,
    [property: Id(6)] string HttpUrl);

/// <summary>What a node reports of itself, every few seconds.</summary>
[GenerateSerializer, Immutable]
public sealed record NodeLoad(
    [property: Id(0)] NodeInfo Node,
    [property: Id(1)] int Rooms,
    [property: Id(2)] int Connections,
    [property: Id(3)] int MaxRooms);

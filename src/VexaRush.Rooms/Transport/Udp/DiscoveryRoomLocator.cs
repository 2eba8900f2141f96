namespace VexaRush.Rooms.Transport.Udp;

/// <summary>
/// Finds a room among the open servers nearby: a room code asked for is looked up by discovery, and a server that
/// answers holding it is where the client goes (signing in there anew). A code nobody nearby holds, and every new
/// room, stays on the home server (the game's own), which answers as it always does.
/// </summary>
public sealed class DiscoveryRoomLocator(DiscoveryClient discovery, RoomEndpoint home, TimeSpan wait) : IRoomLocator
{
    /// <summary>The game's own server: new rooms, and codes nobody nearby holds.</summary>
    public RoomEndpoint Home { get; } = home;

    /// <inheritdoc />
    public async Task<RoomEndpoint?> FindRoomAsync(string name)
    {
        if (!DiscoveryWire.IsRoomCode(name)) return Home;
        var found = await discovery.SearchAsync(name, wait).ConfigureAwait(false);
        var server = found.FirstOrDefault();
        return server == null ? Home : server.Endpoint with { OwnSignIn = true };
    }

    /// <inheritdoc />
    public Task<RoomEndpoint?> PickServerAsync() => Task.FromResult<RoomEndpoint?>(Home);
}

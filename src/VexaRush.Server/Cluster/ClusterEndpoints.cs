using System.Text.Json.Serialization;

namespace VexaRush.Server.Cluster;

/// <summary>
/// "Where is room X" and "where should a new room go", over HTTP on any node. A single server answers for itself;
/// a cluster node answers from the cluster's directory, so a client that knows one node reaches every room.
/// </summary>
public static class ClusterEndpoints
{
    /// <summary>A node's room endpoint as clients connect to it.</summary>
    public sealed record RoomEndpointAnswer(string NodeId, string Host, int UdpPort, int UdpAlternativePort, int TcpPort, string HttpUrl);

    /// <summary>The answer when there is no such room.</summary>
    public sealed record NotFoundAnswer(string Error);

    // Room names are the clients' own; anything longer or stranger than a name the room service accepts is no
    // room, and is answered without touching the directory.
    private const int MaxNameLength = 64;

    /// <summary>Maps GET /rooms/{name}, GET /nodes/pick and GET /nodes.</summary>
    public static void Map(WebApplication app)
    {
        // A look-up that finds nothing is a guess at a code, as a join by name is: it draws on the room server's own
        // budgets of guesses, so an address that asks both ways guesses no faster than by one.
        app.MapGet("/rooms/{name}", async (string name, HttpContext http) =>
        {
            var rooms = http.RequestServices.GetRequiredService<RoomServerService>();
            var guesses = rooms.Host?.Guesses;
            var keys = LookupKeys(http, rooms);
            if (guesses == null || !guesses.TryTake(keys))
                return Results.Json(new NotFoundAnswer("too many look-ups of rooms that do not exist; try again later"),
                    ClusterJsonContext.Default.NotFoundAnswer, statusCode: StatusCodes.Status429TooManyRequests);
            var answer = await Lookup(name, http);
            if (answer != null) guesses.GiveBack(keys);
            return answer ?? NotFound(name);
        });

        app.MapGet("/nodes/pick", async (HttpContext http) =>
        {
            var node = http.RequestServices.GetService<ClusterNode>();
            if (node == null)
                return Results.Json(Single(http.RequestServices.GetRequiredService<RoomServerService>(), http),
                    ClusterJsonContext.Default.RoomEndpointAnswer);
            var nodes = await node.Registry.Nodes();
            return Found(nodes.Length > 0 ? nodes[0].Node : await node.Self);
        });

        // A block body: an expression-bodied handler would bind as a plain request delegate and drop its result.
        app.MapGet("/nodes", async (HttpContext http) => { return await ListNodes(http); });
    }

    private static async Task<IResult?> Lookup(string name, HttpContext http)
    {
        if (!ValidName(name))
            return null;
        var node = http.RequestServices.GetService<ClusterNode>();
        if (node != null)
        {
            var holder = await node.Code(name).Resolve();
            return holder == null ? null : Found(holder);
        }

        var rooms = http.RequestServices.GetRequiredService<RoomServerService>();
        var host = rooms.Host;
        if (host == null || !await host.InvokeAsync(core => core.RoomNames.Contains(name)))
            return null;
        return Results.Json(Single(rooms, http), ClusterJsonContext.Default.RoomEndpointAnswer);
    }

    // The caller's address, and its user when it shows a sign-in that holds: many users behind one address share
    // its budget, and one user spread over many addresses is held by its own. The address counts even on a server
    // that only this machine reaches, as a question nearby's does: a look-up, like that question, may carry no user.
    private static string[] LookupKeys(HttpContext http, RoomServerService rooms)
    {
        var addressKey = Rooms.Server.GuessBudget.AddressKey(http.Connection.RemoteIpAddress ?? System.Net.IPAddress.None);
        var caller = rooms.Host == null ? default : Cloud.CloudCaller.From(http.Request, rooms.Tokens);
        return caller is { IsSignedIn: true, UserId: { } user } ? [addressKey, Rooms.Server.GuessBudget.UserKey(user)] : [addressKey];
    }

    private static async Task<IResult> ListNodes(HttpContext http)
    {
        var node = http.RequestServices.GetService<ClusterNode>();
        if (node == null)
            return Results.Json(new[] { Single(http.RequestServices.GetRequiredService<RoomServerService>(), http) },
                ClusterJsonContext.Default.RoomEndpointAnswerArray);
        var nodes = await node.Registry.Nodes();
        return Results.Json(nodes.Select(n => Answer(n.Node)).ToArray(), ClusterJsonContext.Default.RoomEndpointAnswerArray);
    }

    private static bool ValidName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.All(c => c > ' ' && c < 0x7f);

    private static IResult NotFound(string name) =>
        Results.Json(new NotFoundAnswer("no room of that name"), ClusterJsonContext.Default.NotFoundAnswer, statusCode: 404);

    private static IResult Found(NodeInfo node) => Results.Json(Answer(node), ClusterJsonContext.Default.RoomEndpointAnswer);

    private static RoomEndpointAnswer Answer(NodeInfo node) =>
        new(node.NodeId, node.Host, node.UdpPort, node.UdpAlternativePort, node.TcpPort, node.HttpUrl);

    // The answer names the configured advertised address, else the address this connection reached: never the
    // request's Host header, which the client writes and which would send the next player wherever it says.
    private static RoomEndpointAnswer Single(RoomServerService rooms, HttpContext http)
    {
        var host = rooms.Host ?? throw new InvalidOperationException("the room server is not running");
        var config = http.RequestServices.GetRequiredService<ServerConfig>();
        var name = config.AdvertiseHost;
        if (string.IsNullOrEmpty(name))
        {
            var bind = config.Bind;
            name = (bind.Equals(System.Net.IPAddress.Any) || bind.Equals(System.Net.IPAddress.IPv6Any) ? LocalAddress(http) : bind).ToString();
        }

        // HTTP may listen apart from the rooms (the built-in server keeps it on loopback): its address is the one reached.
        var httpHost = config.HttpBind == null ? name : LocalAddress(http).ToString();
        var inUrl = httpHost.Contains(':') ? $"[{httpHost}]" : httpHost;
        return new RoomEndpointAnswer("local", name, host.UdpPort, host.UdpAlternativePort, host.TcpPort,
            $"http://{inUrl}:{http.Connection.LocalPort}");
    }

    private static System.Net.IPAddress LocalAddress(HttpContext http)
    {
        var local = http.Connection.LocalIpAddress ?? System.Net.IPAddress.Loopback;
        return local.IsIPv4MappedToIPv6 ? local.MapToIPv4() : local;
    }
}

[JsonSerializable(typeof(ClusterEndpoints.RoomEndpointAnswer))]
[JsonSerializable(typeof(ClusterEndpoints.NotFoundAnswer))]
[JsonSerializable(typeof(ClusterEndpoints.RoomEndpointAnswer[]))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class ClusterJsonContext : JsonSerializerContext;

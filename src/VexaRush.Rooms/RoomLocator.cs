using System.Text.Json;

namespace VexaRush.Rooms;

/// <summary>Where a server's rooms are served.</summary>
public sealed record RoomEndpoint(string Host, int UdpPort, int UdpAlternativePort, int TcpPort)
{
    /// <summary>The server signs its own users in (a game nearby, not one of a cluster): a client moving there signs in
    /// anew rather than show a token that server cannot check.</summary>
    public bool OwnSignIn { get; init; }
}

/// <summary>
/// Finds which server serves a room, and which server a new room should go to, when several servers share one
/// name space. A <see cref="RoomClient"/> with a locator asks it before connecting and before joining by name.
/// </summary>
public interface IRoomLocator
{
    /// <summary>The server that serves the room, or none when there is no such room.</summary>
    Task<RoomEndpoint?> FindRoomAsync(string name);

    /// <summary>The server a new room should go to (the least loaded), or none when no answer came.</summary>
    Task<RoomEndpoint?> PickServerAsync();
}

/// <summary>Asks a server's HTTP services (any server of the cluster): GET /rooms/{name} and GET /nodes/pick.</summary>
public sealed class HttpRoomLocator(HttpClient http, Uri baseUrl) : IRoomLocator
{
    // An answer is a handful of short fields; anything bigger is not one of ours.
    private const int MaxAnswerBytes = 4096;

    /// <inheritdoc />
    public async Task<RoomEndpoint?> FindRoomAsync(string name)
    {
        using var response = await http.GetAsync(new Uri(baseUrl, "rooms/" + Uri.EscapeDataString(name))).ConfigureAwait(false);
        if (response.StatusCode == System.Net.HttpStatusCode.NotFound)
            return null;
        response.EnsureSuccessStatusCode();
        return await ReadAsync(response).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public async Task<RoomEndpoint?> PickServerAsync()
    {
        using var response = await http.GetAsync(new Uri(baseUrl, "nodes/pick")).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await ReadAsync(response).ConfigureAwait(false);
    }

    /// <summary>Every server of the service, as GET /nodes lists them; a single server lists itself.</summary>
    public async Task<IReadOnlyList<RoomEndpoint>> ListNodesAsync()
    {
        using var response = await http.GetAsync(new Uri(baseUrl, "nodes")).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        if (bytes.Length > MaxNodeListBytes)
            throw new InvalidDataException("the room directory's node list is too long");
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("the room directory's node list is not a list");
        return doc.RootElement.EnumerateArray().Select(Read).ToList();
    }

    // A node list holds one short answer per node; a few thousand nodes fit.
    private const int MaxNodeListBytes = 1 << 20;

    private static async Task<RoomEndpoint> ReadAsync(HttpResponseMessage response)
    {
        var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        if (bytes.Length > MaxAnswerBytes)
            throw new InvalidDataException("the room directory's answer is too long");
        using var doc = JsonDocument.Parse(bytes);
        return Read(doc.RootElement);
    }

    private static RoomEndpoint Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("host", out var hostValue) || hostValue.ValueKind != JsonValueKind.String)
            throw new InvalidDataException("the room directory's answer names no host");
        var host = hostValue.GetString();
        if (string.IsNullOrEmpty(host) || host.Length > 253 || host.Any(char.IsControl))
            throw new InvalidDataException("the room directory's answer names no host");
        return new RoomEndpoint(host, Port(root, "udpPort"), Port(root, "udpAlternativePort"), Port(root, "tcpPort"));
    }

    private static int Port(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.TryGetInt32(out var port) && port is >= -1 and <= 65535
            ? port
            : throw new InvalidDataException($"the room directory's answer has no valid {name}");
}

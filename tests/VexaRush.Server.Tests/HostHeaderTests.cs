/*
 * Sends requests with a forged Host header to three endpoints that hand out server addresses, and
 * checks that each answer names the embedded server's own host, HTTP address and UDP port.
 */
using System.Net;
using System.Net.Http.Json;
using VexaRush.Server.Cluster;

namespace VexaRush.Server.Tests;

/// <summary>A single server built its answers' host from the request's Host header, so a forged one sent players elsewhere.</summary>
public sealed class HostHeaderTests : IDisposable
{
    private readonly EmbeddedCloud cloud = new();

    [Theory]
    [InlineData("where a room is", "rooms/HOST01")]
    [InlineData("where a new room goes", "nodes/pick")]
    [InlineData("the node list", "nodes")]
    public async Task Answers_name_the_servers_own_address_whatever_the_host_header_says(string row, string path)
    {
        using var player = new TestRoomPlayer(cloud.Server.Rooms);
        // The room must exist for the rooms/HOST01 row to answer 200.
        player.CreateRoom("HOST01", cloud.Log);
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        // Changes only the header; the connection still goes to BaseAddress.
        request.Headers.Host = "evil.example:4444";
        using var response = await http.SendAsync(request);
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{row}: {response.StatusCode}\n{cloud.Log()}");
        // The node list is an array that must hold exactly one entry; the other paths return a
        // single object.
        var answer = path == "nodes"
            ? Assert.Single((await response.Content.ReadFromJsonAsync<ClusterEndpoints.RoomEndpointAnswer[]>())!)
            : (await response.Content.ReadFromJsonAsync<ClusterEndpoints.RoomEndpointAnswer>())!;

        // Uri.ToString ends a bare host address with a slash, which the answer's HttpUrl does not
        // carry.
        Assert.True(answer.Host == "127.0.0.1" && answer.HttpUrl == cloud.Server.HttpBaseUrl.ToString().TrimEnd('/')
            && answer.UdpPort == cloud.Server.Rooms.UdpPort, $"{row}: {answer}");
    }

    public void Dispose() => cloud.Dispose();
}

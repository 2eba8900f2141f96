using System.Net;
using System.Net.Sockets;

namespace VexaRush.Server.Tests;

/// <summary>HTTP clients that speak from a chosen loopback address (127.0.0.x), so one test can be several
/// client addresses.</summary>
public static class LoopbackHttp
{
    public static HttpClient From(string address, Uri baseAddress)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        return new HttpClient(handler) { BaseAddress = baseAddress };
    }

    /// <summary>What GET /rooms/{code} answers: the status, and "found" for a room's endpoint, else its error.</summary>
    public static async Task<string> Answer(HttpClient http, string code)
    {
        using var response = await http.GetAsync("rooms/" + code);
        using var body = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var said = body.RootElement.TryGetProperty("error", out var error) ? error.GetString() : "found";
        return $"{(int)response.StatusCode} {said}";
    }
}

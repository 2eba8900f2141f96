/*
 * Tests the retry rules and key header of WebRequestClient against a real web server on loopback.
 * A request's path carries a fresh id and a comma-separated script of answers; the server counts
 * the sends for that id in sends, records the key header in keys, and plays the answer whose turn
 * it is. The tests then compare those records with what the client reports. InitializeAsync must
 * finish before Client is called, as it sets the base address.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Services.Startup;
using VexaRush.Services.Web;
using LogLevel = VexaRush.Engine.LogLevel;

namespace VexaRush.Server.Tests;

/// <summary>The game's web requests against a local web server that answers each send from a script.</summary>
public sealed class WebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Counts are kept by request id, so a repeated send of one request is told apart from a new
    /// request.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> sends = new();
    private readonly ConcurrentDictionary<string, string> keys = new();
    private WebApplication app = null!;
    private Uri baseAddress = null!;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        app = builder.Build();
        // /script/{id}/{answers}: the n-th send of request id gets the n-th answer (the last one repeats);
        // an answer is a status code, "drop" (the connection is cut without an answer) or "junk" (200, not JSON).
        app.Map("/script/{id}/{answers}", async (HttpContext context, string id, string answers) =>
        {
            // Counted before the answer is chosen, so a send whose connection is then cut still
            // counts.
            var n = sends.AddOrUpdate(id, 1, (_, c) => c + 1);
            // A missing header is stored as an empty string, which the row without a key expects.
            keys[id] = context.Request.Headers["x-api-key"].ToString();
            var script = answers.Split(',');
            // With "503,503,200" the third send takes index 2, the 200. With "500" the fifth send
            // is held at index 0 and gets 500 again.
            var answer = script[Math.Min(n, script.Length) - 1];
            if (answer == "drop")
            {
                context.Abort();
                return;
            }

            if (answer == "junk")
            {
                await context.Response.WriteAsync("<html>not json");
                return;
            }

            context.Response.StatusCode = int.Parse(answer);
            // A 204 response may not carry a body, so nothing is written for it.
            if (context.Response.StatusCode != 204) await context.Response.WriteAsJsonAsync(new { message = "answer " + n });
        });
        await app.StartAsync();
        // Read after the start, because port 0 is replaced by the real port only once the server
        // listens.
        baseAddress = new Uri(app.Urls.First() + "/");
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    /// <summary>
    /// The one-millisecond first delay keeps the rows that retry quick.
    /// </summary>
    private WebRequestClient Client(string? apiKey = null) => new(new WebRequestClientOptions
    {
        BaseAddress = baseAddress,
        ApiKey = apiKey,
        FirstRetryDelay = TimeSpan.FromMilliseconds(1),
    });

    /// <summary>
    /// The fourth column is the total number of sends, first one included: "503,503,200" makes 3.
    /// POST rows expect 1 even where a second send would have got 200, since repeating a POST could
    /// carry out its action twice.
    /// </summary>
    [Theory]
    [InlineData("GET 200 is done at once", "GET", "200", 1, true)]
    [InlineData("GET 201 is a success", "GET", "201", 1, true)]
    [InlineData("GET 204 without a body is a success", "GET", "204", 1, true)]
    [InlineData("GET 404 is final", "GET", "404", 1, false)]
    [InlineData("GET 400 is final", "GET", "400", 1, false)]
    [InlineData("GET 503 is retried until it succeeds", "GET", "503,503,200", 3, true)]
    [InlineData("GET 500 for ever stops after five sends", "GET", "500", 5, false)]
    [InlineData("GET a cut connection is retried", "GET", "drop,200", 2, true)]
    [InlineData("POST 201 is a success", "POST", "201", 1, true)]
    [InlineData("POST 503 is never sent twice", "POST", "503,200", 1, false)]
    [InlineData("POST a cut connection is never sent twice", "POST", "drop,200", 1, false)]
    public async Task Only_network_failures_and_5xx_of_a_get_are_retried(string row, string method, string answers, int expectedSends, bool success)
    {
        using var client = Client();
        var id = Guid.NewGuid().ToString("N");
        var response = await client.SendAsync(method == "GET" ? HttpMethod.Get : HttpMethod.Post, $"script/{id}/{answers}",
            method == "POST" ? "{}" : null);

        var sent = sends.GetValueOrDefault(id);
        // The server's count and the client's Attempts must both match, so a client that sends
        // again without reporting it fails too.
        Assert.True(sent == expectedSends && response.Attempts == expectedSends && response.IsSuccess == success,
            $"{row}: server saw {sent} sends, client reports {response.Attempts} ({response.Describe()}), success {response.IsSuccess}");
    }

    [Theory]
    [InlineData("a configured key is sent", "k-123", "k-123")]
    [InlineData("no key, no header", null, "")]
    public async Task The_key_header_carries_the_configured_key(string row, string? key, string seen)
    {
        using var client = Client(key);
        var id = Guid.NewGuid().ToString("N");
        await client.SendAsync(HttpMethod.Get, $"script/{id}/200");
        Assert.True(keys[id] == seen, $"{row}: {keys[id]}");
    }
}

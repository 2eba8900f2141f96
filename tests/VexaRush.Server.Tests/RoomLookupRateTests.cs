using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VexaRush.Game.RoomCodes;
using VexaRush.Server.Cloud;
using VexaRush.Server.Cluster;

namespace VexaRush.Server.Tests;

/// <summary>
/// A guesser asked GET /rooms/{code} for the 22,096 likeliest codes in 2.5 s and found every friends-only room.
/// Look-ups that find nothing are now held to a few at once and then one per couple of seconds, per address (here
/// 127.0.0.x) and per signed-in user; look-ups that find their room cost nothing.
/// </summary>
public sealed class RoomLookupRateTests : IDisposable
{
    private readonly EmbeddedCloud cloud = new();
    private readonly List<IDisposable> owned = [];

    private HttpClient From(string address)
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
        var http = new HttpClient(handler) { BaseAddress = cloud.Server.HttpBaseUrl };
        owned.Add(http);
        return http;
    }

    private static async Task<HttpStatusCode> LookUp(HttpClient http, string code, (string User, string Token)? signedIn = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "rooms/" + code);
        if (signedIn is { } who)
        {
            request.Headers.Add(CloudCaller.USER_HEADER, who.User);
            request.Headers.Add("Authorization", "Bearer " + who.Token);
        }

        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    private static readonly RoomCodeGenerator Guesses = new();

    [Fact]
    public async Task A_guesser_is_held_to_a_few_misses_while_players_find_their_rooms()
    {
        using var player = new TestRoomPlayer(cloud.Server.Rooms);
        player.CreateRoom("REAL01", cloud.Log);
        var guesser = From("127.0.0.1");

        var found = new List<HttpStatusCode>();
        for (var i = 0; i < 30; i++) found.Add(await LookUp(guesser, "REAL01"));
        Assert.True(found.All(s => s == HttpStatusCode.OK), "a room's own look-ups must never be held back: " + string.Join(",", found));

        var clock = Stopwatch.StartNew();
        var guesses = new List<HttpStatusCode>();
        for (var i = 0; i < 40; i++) guesses.Add(await LookUp(guesser, Guesses.GenerateRandomRoomCode()));
        var misses = guesses.Count(s => s == HttpStatusCode.NotFound);
        var refilled = (int)Math.Ceiling(clock.Elapsed.TotalSeconds / ClusterEndpoints.SECONDS_PER_MISSED_LOOKUP);
        var whileHeld = await LookUp(guesser, "REAL01");
        var elsewhere = await LookUp(From("127.0.0.2"), "REAL01");

        Assert.True(misses >= ClusterEndpoints.MISSED_LOOKUP_BURST && misses <= ClusterEndpoints.MISSED_LOOKUP_BURST + refilled + 1
            && guesses.All(s => s is HttpStatusCode.NotFound or HttpStatusCode.TooManyRequests)
            && whileHeld == HttpStatusCode.TooManyRequests && elsewhere == HttpStatusCode.OK,
            $"guesses: {string.Join(",", guesses.Select(s => (int)s))}; the room from the held address: {whileHeld}, from another: {elsewhere}\n{cloud.Log()}");
    }

    [Fact]
    public async Task A_signed_in_guesser_moving_to_another_address_keeps_its_own_budget()
    {
        var user = cloud.Server.Rooms.Tokens.SignInAnonymous();
        var first = From("127.0.0.3");
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < ClusterEndpoints.MISSED_LOOKUP_BURST + 5; i++) statuses.Add(await LookUp(first, Guesses.GenerateRandomRoomCode(), user));
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);

        // A few tries rather than one: on a slow machine a token may have come back since the burst ran out, but
        // not five of them, while the new address alone still has most of its burst.
        var moved = From("127.0.0.4");
        var asUser = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++) asUser.Add(await LookUp(moved, Guesses.GenerateRandomRoomCode(), user));
        var asNobody = await LookUp(moved, Guesses.GenerateRandomRoomCode());
        Assert.True(asUser.Contains(HttpStatusCode.TooManyRequests) && asNobody == HttpStatusCode.NotFound,
            $"the user from a new address: {string.Join(", ", asUser)}; an anonymous look-up there: {asNobody}");
    }

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        cloud.Dispose();
    }
}

using System.Diagnostics;
using System.Net;
using VexaRush.Game.RoomCodes;
using VexaRush.Rooms;
using VexaRush.Server.Cloud;

namespace VexaRush.Server.Tests;

/// <summary>
/// A guesser asked GET /rooms/{code} for the 22,096 likeliest codes in 2.5 s and found every friends-only room.
/// Look-ups that find nothing are now held to a few at once and then one per couple of seconds, per address (here
/// 127.0.0.x) and per signed-in user; look-ups that find their room cost nothing.
/// </summary>
public sealed class RoomLookupRateTests : IDisposable
{
    private EmbeddedCloud cloud = new();
    private readonly List<IDisposable> owned = [];

    private HttpClient From(string address)
    {
        var http = LoopbackHttp.From(address, cloud.Server.HttpBaseUrl);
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
        var refilled = (int)Math.Ceiling(clock.Elapsed.TotalSeconds / cloud.Server.Rooms.Guesses.SecondsPerGuess);
        var whileHeld = await LookUp(guesser, "REAL01");
        var elsewhere = await LookUp(From("127.0.0.2"), "REAL01");

        Assert.True(misses >= cloud.Server.Rooms.Guesses.Burst && misses <= cloud.Server.Rooms.Guesses.Burst + refilled + 1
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
        for (var i = 0; i < cloud.Server.Rooms.Guesses.Burst + 5; i++) statuses.Add(await LookUp(first, Guesses.GenerateRandomRoomCode(), user));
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

    /// <summary>Look-ups over HTTP and joins by name on the room transport kept budgets of their own, so an address
    /// that asked both ways guessed twice as fast as by one. They now draw on one budget per address: spent one way,
    /// the other is refused at once, alike for a room that lives and one that does not, while another address asks
    /// as before. The server listens on every address so that its per-address budget holds for 127.0.0.1 (a server
    /// bound to loopback counts joins per user only); every packet goes to loopback.</summary>
    [Theory]
    [InlineData("spent over HTTP, asked by joining")]
    [InlineData("spent by joining, asked over HTTP")]
    public async Task One_address_has_one_budget_of_guesses_over_http_and_the_room_transport(string row)
    {
        cloud.Dispose();
        cloud = new EmbeddedCloud(configure: c => c.Bind = IPAddress.Any);
        using var host = new TestRoomPlayer(cloud.Server.Rooms);
        host.CreateRoom("REAL01", cloud.Log, new RoomOptions { IsVisible = false });
        using var guesser = new TestRoomPlayer(cloud.Server.Rooms);
        var http = From("127.0.0.1");
        var askOverHttp = row.EndsWith("over HTTP", StringComparison.Ordinal);

        // A join that finds the room stays in it, so the live code is joined by a player of its own each time.
        string Join(string code)
        {
            if (code != "REAL01") return "join " + guesser.Join(code, cloud.Log);
            using var visitor = new TestRoomPlayer(cloud.Server.Rooms);
            return "join " + visitor.Join(code, cloud.Log);
        }

        async Task<string> Ask(string code) => askOverHttp ? await LoopbackHttp.Answer(http, code) : Join(code);

        // Each way first answers the code that lives and one that does not: a refusal below is the budget's doing.
        var before = $"{await Ask(Guesses.GenerateRandomRoomCode())} | {await Ask("REAL01")}";
        var answered = askOverHttp ? "404 no room of that name | 200 found" : $"join {RoomErrorCode.RoomNotFound} | join 0";
        Assert.True(before == answered, $"before any guessing, a missing code | the live one: {before}\n{cloud.Log()}");

        // A token may come back while a slow machine stalls between spending and asking; then it is spent again.
        var refused = askOverHttp ? "429 too many look-ups of rooms that do not exist; try again later" : "join " + RoomErrorCode.LimitExceeded;
        var rounds = new List<string>();
        while (rounds.Count < 3 && (rounds.Count == 0 || rounds[^1] != $"{refused} | {refused}"))
        {
            for (var spent = 0; spent < 100; spent++)
            {
                var held = askOverHttp
                    ? guesser.Join(Guesses.GenerateRandomRoomCode(), cloud.Log) == RoomErrorCode.LimitExceeded
                    : await LookUp(http, Guesses.GenerateRandomRoomCode()) == HttpStatusCode.TooManyRequests;
                if (held) break;
            }

            rounds.Add($"{await Ask(Guesses.GenerateRandomRoomCode())} | {await Ask("REAL01")}");
        }

        var fresh = From("127.0.0.2");
        var elsewhere = $"{await LoopbackHttp.Answer(fresh, Guesses.GenerateRandomRoomCode())} | {await LoopbackHttp.Answer(fresh, "REAL01")}";
        Assert.True(rounds[^1] == $"{refused} | {refused}" && elsewhere == "404 no room of that name | 200 found",
            $"once the budget was spent, a missing code | the live one: {string.Join("; ", rounds)}; from another address: {elsewhere}\n{guesser.Describe()}\n{cloud.Log()}");
    }

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        cloud.Dispose();
    }
}

/*
 * Sends 80 anonymous sign-ins one after another from one address and checks that the number
 * admitted fits a burst plus a steady rate over the time they took.
 */
using System.Diagnostics;
using System.Net;

namespace VexaRush.Server.Tests;

/// <summary>Every anonymous sign-in makes a new user: one address could make them without limit and so step round
/// every bound counted per user.</summary>
public sealed class SignInRateTests : IDisposable
{
    private readonly EmbeddedCloud cloud = new();

    [Fact]
    public async Task Sign_ins_from_one_address_beyond_its_rate_are_refused_with_429()
    {
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        var clock = Stopwatch.StartNew();
        var statuses = new List<HttpStatusCode>();
        // The count must exceed the burst plus what the rate adds meanwhile, or no 429 would turn
        // up for the last check.
        for (var i = 0; i < 80; i++)
        {
            using var response = await http.PostAsync("/auth/anonymous", null);
            statuses.Add(response.StatusCode);
        }

        var elapsed = clock.Elapsed.TotalSeconds;
        var admitted = statuses.Count(s => s == HttpStatusCode.OK);
        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.TooManyRequests, cloud.Log()));
        // The whole burst must get through. With a burst of 20, 2 a second and 1.3 seconds, the
        // upper bound would be 20 + 3 + 1 = 24.
        Assert.InRange(admitted, AuthEndpoints.SIGN_IN_BURST_PER_ADDRESS,
            AuthEndpoints.SIGN_IN_BURST_PER_ADDRESS + (int)Math.Ceiling(elapsed * AuthEndpoints.SIGN_INS_PER_ADDRESS_PER_SECOND) + 1);
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
    }

    public void Dispose() => cloud.Dispose();
}

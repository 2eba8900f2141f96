/*
 * Checks the request that hands a session id to the host app's server. Build takes the configured
 * address, an API key, the link's parameters and the session id, and returns either a POST request
 * or null with a refusal text. The tests cover both outcomes.
 */
using VexaRush.Services.Links;
using VexaRush.Services.Web;

namespace VexaRush.Tests.Services.Links;

public class HostAppSessionRequestTests
{
    /// <summary>
    /// A null room id leaves the key out of the dictionary altogether, as in a link that carries no
    /// room.
    /// </summary>
    private static Dictionary<string, string> Link(string? roomId = "R42") => roomId == null
        ? new() { ["sessionRequestToken"] = "tok", ["userId"] = "u-1" }
        : new() { ["sessionRequestToken"] = "tok", ["userId"] = "u-1", ["roomId"] = roomId };

    /// <summary>
    /// In "../admin?x=1" the slash, question mark and equals sign are escaped, giving
    /// "..%2Fadmin%3Fx%3D1", so the id stays one path segment.
    /// </summary>
    [Theory]
    [InlineData("a host name", "api.korva.example", "R42", "https://api.korva.example/rooms/R42/session")]
    [InlineData("an https address keeps only its host", "https://api.korva.example/ignored/path", "R42", "https://api.korva.example/rooms/R42/session")]
    [InlineData("a room id cannot climb out of its segment", "api.korva.example", "../admin?x=1", "https://api.korva.example/rooms/..%2Fadmin%3Fx%3D1/session")]
    public void The_request_goes_over_tls_to_the_rooms_session_path(string row, string setting, string roomId, string address)
    {
        var request = HostAppSessionRequest.Build(setting, "key-1", Link(roomId), "ABC123", out var refusal);
        Assert.True(request != null, $"{row}: {refusal}");
        Assert.True(request.Address == address, $"{row}: {request.Address}");
        Assert.Equal(WebRequest.RequestType.POST, request.requestType);
        Assert.Equal("key-1", request.Headers["x-api-key"]);
        Assert.Equal(("tok", "u-1", "ABC123"), ((string?)request.BodyParams["sessionRequestToken"], (string?)request.BodyParams["userId"], (string?)request.BodyParams["sessionId"]));
    }

    [Theory]
    [InlineData("no address configured", null, "R42")]
    [InlineData("a plain-text address", "http://api.korva.example", "R42")]
    [InlineData("another scheme", "file:///etc/passwd", "R42")]
    [InlineData("a link without a room", "api.korva.example", null)]
    public void Without_a_safe_address_or_a_room_nothing_is_sent(string row, string? setting, string? roomId)
    {
        var request = HostAppSessionRequest.Build(setting, "key-1", Link(roomId), "ABC123", out var refusal);
        // A refusal needs both a null request and a reason for it.
        Assert.True(request == null && refusal != null, row);
    }
}

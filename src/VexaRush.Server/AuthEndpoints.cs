namespace VexaRush.Server;

/// <summary>Anonymous sign-in over HTTP: a new user id and a token for the room service.</summary>
public static class AuthEndpoints
{
    /// <summary>The sign-in answer.</summary>
    /// <param name="UserId">The new user id.</param>
    /// <param name="Token">Its token, to present when connecting to the room service.</param>
    public sealed record SignInResult(string UserId, string Token);

    /// <summary>Maps POST /auth/anonymous.</summary>
    public static void Map(WebApplication app) =>
        app.MapPost("/auth/anonymous", (RoomServerService rooms) =>
        {
            var (userId, token) = rooms.Tokens.SignInAnonymous();
            return Results.Json(new SignInResult(userId, token), AuthJsonContext.Default.SignInResult);
        });
}

[System.Text.Json.Serialization.JsonSerializable(typeof(AuthEndpoints.SignInResult))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class AuthJsonContext : System.Text.Json.Serialization.JsonSerializerContext;

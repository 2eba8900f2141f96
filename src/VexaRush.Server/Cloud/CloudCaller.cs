using VexaRush.Rooms.Server;

namespace VexaRush.Server.Cloud;

/// <summary>
/// Who is calling a cloud endpoint: the user id in <see cref="USER_HEADER"/> counts only when the bearer token in
/// "Authorization" was issued for it by the anonymous sign-in. A user id is never taken from a request's body.
/// </summary>
public readonly record struct CloudCaller(string? UserId, bool PresentedCredentials)
{
    public const string USER_HEADER = "X-VexaRush-User";

    /// <summary>Credentials were presented and they hold.</summary>
    public bool IsSignedIn => UserId != null;

    /// <summary>Credentials were presented and they do not hold.</summary>
    public bool IsRefused => PresentedCredentials && UserId == null;

    public static CloudCaller From(HttpRequest request, TokenAuthority tokens)
    {
        string? user = request.Headers[USER_HEADER];
        string? authorization = request.Headers.Authorization;
        if (string.IsNullOrEmpty(user) && string.IsNullOrEmpty(authorization)) return new CloudCaller(null, false);
        const string bearer = "Bearer ";
        if (string.IsNullOrEmpty(user) || authorization == null || !authorization.StartsWith(bearer, StringComparison.Ordinal)
            || user.Length > 128)
            return new CloudCaller(null, true);
        return tokens.Verify(user, authorization[bearer.Length..].Trim()) ? new CloudCaller(user, true) : new CloudCaller(null, true);
    }
}

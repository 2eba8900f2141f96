using VexaRush.Services.Web;

namespace VexaRush.Services.Links;

/// <summary>
/// The session request to the host app (the group app that can launch the game): a POST over TLS to the host of the
/// remote setting "KORVA_CREATE_SESSION_URL", path "/rooms/{roomId}/session", with the "x-api-key" header from
/// "KORVA_CREATE_API_KEY_HEADER_VALUE" and a JSON body of the link's "sessionRequestToken" and "userId" and the
/// game's room code as "sessionId". Link parameters are outside input: the room id is escaped into one path
/// segment, and only an https address (or a bare host name) is used.
/// </summary>
public static class HostAppSessionRequest
{
    public const string HEADER_API_KEY = WebRequestClient.HEADER_API_KEY;
    public const string CONTENT_TYPE = "application/json";
    public const string SESSION_REQUEST_TOKEN_KEY = "sessionRequestToken";
    public const string USER_ID_KEY = "userId";
    public const string SESSION_ID_KEY = "sessionId";
    public const string RESPONSE_LOG_FORMAT = "Sent request to korva response code was {0}";

    /// <summary>The request for <paramref name="gameSessionId"/>, or none with the reason when a setting or parameter is missing.</summary>
    public static WebRequest? Build(string? sessionUrl, string? apiKeyValue, IReadOnlyDictionary<string, string>? linkParams,
        string gameSessionId, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrWhiteSpace(sessionUrl))
        {
            refusal = "no host-app session address is configured";
            return null;
        }

        var host = sessionUrl.Trim();
        if (host.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(host, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            {
                refusal = "the host-app session address is not an https address";
                return null;
            }

            host = uri.Authority;
        }

        if (Uri.CheckHostName(host.Split(':')[0]) == UriHostNameType.Unknown)
        {
            refusal = "the host-app session address has no host";
            return null;
        }

        string? Param(string key) => linkParams != null && linkParams.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v) ? v : null;
        if (Param(DeepLinkUtility.ROOM_ID_KEY) is not { } roomId)
        {
            refusal = "the link holds no roomId";
            return null;
        }

        var request = new WebRequest(WebRequest.RequestType.POST, $"https://{host}/rooms/{Uri.EscapeDataString(roomId)}/session");
        request.AddHeader(HEADER_API_KEY, apiKeyValue ?? "");
        request.AddBodyParam(SESSION_REQUEST_TOKEN_KEY, Param(DeepLinkUtility.SESSION_TOKEN_KEY));
        request.AddBodyParam(USER_ID_KEY, Param(DeepLinkUtility.USER_ID_KEY));
        request.AddBodyParam(SESSION_ID_KEY, gameSessionId);
        return request;
    }
}

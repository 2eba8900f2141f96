using System.Text;

namespace VexaRush.Services.Links;

/// <summary>
/// Turns a link into its parameter map. Links come from outside the game (the command line, a second start,
/// the desktop's URL handler), so nothing here throws: a link that is not a URI yields an empty map, and every
/// key and value is capped and stripped of control characters. A key given twice keeps its last value.
/// </summary>
public static class DeepLinkUtility
{
    public const string ACTION_KEY = "action";
    public const string SESSION_ID_KEY = "sessionId";
    public const string USER_ID_KEY = "userId";
    public const string USERNAME_KEY = "userName";
    public const string SESSION_TOKEN_KEY = "sessionRequestToken";
    public const string ROOM_ID_KEY = "roomId";
    public const string JOIN_SESSION_ACTION = "joinsession";
    public const string CREATE_SESSION_ACTION = "createsession";
    public const string CUSTOM_APP_LINK_KEY = "customAppLink";
    /// <summary>The host app's link domain.</summary>
    public const string HOST_APP_LINK_DOMAIN = "links.korva.example";
    /// <summary>The game's invitation link; {0} is the room code.</summary>
    public const string INVITATION_LINK_FORMAT = "vexarush://joinSession?sessionId={0}";

    /// <summary>Longest link handled; longer ones are refused whole.</summary>
    public const int MAX_LINK_LENGTH = 2048;
    /// <summary>Longest key or value kept; the rest is cut.</summary>
    public const int MAX_PARAMETER_LENGTH = 256;
    /// <summary>Most parameters kept from one link.</summary>
    public const int MAX_PARAMETERS = 16;

    /// <summary>The parameters of <paramref name="url"/>, with "action" added for the game's and the host app's links.</summary>
    public static Dictionary<string, string> ParseDeepLink(string? url, Action<string>? log = null)
    {
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(url) || url.Length > MAX_LINK_LENGTH)
        {
            log?.Invoke("Failed to parse deep link: " + (url == null ? "none" : $"{url.Length} characters"));
            return empty;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            log?.Invoke("Failed to parse deep link: " + Clean(url, 80));
            return empty;
        }
        string query, host, path;
        try
        {
            query = uri.Query;
            host = uri.Host;
            path = uri.AbsolutePath;
        }
        catch (InvalidOperationException)
        {
            log?.Invoke("Failed to parse deep link: " + Clean(url, 80));
            return empty;
        }
        var result = ParseQuery(query, log);
        if (string.Equals(host, HOST_APP_LINK_DOMAIN, StringComparison.OrdinalIgnoreCase))
            result[ACTION_KEY] = Clean(path.TrimStart('/'), MAX_PARAMETER_LENGTH).ToLowerInvariant();
        else if (host.ToLowerInvariant() == JOIN_SESSION_ACTION)
            result[ACTION_KEY] = JOIN_SESSION_ACTION;
        return result;
    }

    /// <summary>
    /// Name=value pieces joined by "&amp;", after any leading "?". A piece that does not split into exactly two parts
    /// on "=" logs "Failed to pars query param " and the piece, and is skipped; values are taken as they stand.
    /// </summary>
    public static Dictionary<string, string> ParseQuery(string? query, Action<string>? log = null)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = (query ?? "").TrimStart('?');
        foreach (var piece in text.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length != 2 || parts[0].Length == 0)
            {
                log?.Invoke("Failed to pars query param " + Clean(piece, MAX_PARAMETER_LENGTH));
                continue;
            }
            var key = Clean(parts[0], MAX_PARAMETER_LENGTH);
            if (!result.ContainsKey(key) && result.Count >= MAX_PARAMETERS) continue;
            result[key] = Clean(parts[1], MAX_PARAMETER_LENGTH);
        }
        return result;
    }

    /// <summary>The game's invitation link to a room.</summary>
    public static string InvitationLink(string roomCode) => string.Format(System.Globalization.CultureInfo.InvariantCulture, INVITATION_LINK_FORMAT, roomCode);

    /// <summary>The text without control characters, at most <paramref name="max"/> characters long.</summary>
    public static string Clean(string text, int max)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max));
        foreach (var c in text)
        {
            if (sb.Length >= max) break;
            if (!char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }
}

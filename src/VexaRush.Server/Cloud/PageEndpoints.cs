using System.Net;
using VexaRush.Contracts;

namespace VexaRush.Server.Cloud;

/// <summary>
/// The pages the game's links open when the operator has pointed them nowhere else: the terms, the privacy note, how
/// to report a bug and where to get the game. They are plain, fixed pages; an operator who has real ones sets the
/// links' addresses in the remote configuration file.
/// </summary>
public static class PageEndpoints
{
    private static readonly IReadOnlyDictionary<string, (string Title, string Body)> Pages = new Dictionary<string, (string, string)>(StringComparer.Ordinal)
    {
        [ConfigDefaults.TERMS_PAGE] = ("Terms of service",
            "VexaRush is played on this server as its operator runs it, with no promise that it is always there. Be kind: "
            + "player names that insult others may be removed. The operator may publish their own terms here."),
        [ConfigDefaults.PRIVACY_PAGE] = ("Privacy policy",
            "This server keeps what the game needs to play: an anonymous player id, the name you chose, the rooms you are in "
            + "while you are in them, and usage events (screens viewed, races played) for at most the retention the operator "
            + "set. Nothing is sold or shared. The operator may publish their own policy here."),
        [ConfigDefaults.REPORT_A_BUG_PAGE] = ("Report a bug",
            "Tell the operator of this server what you did and what you saw, and attach the game's log: it is the file "
            + "vexarush.log in your profile's folder (the game names it on its first log line)."),
        [ConfigDefaults.DOWNLOAD_PAGE] = ("Get VexaRush",
            "This server lets in VexaRush from version {0} on. Ask its operator for the latest build, install it over the "
            + "old one (your profile and settings stay), and start the game again."),
    };

    /// <summary>Maps GET /pages/{name}.</summary>
    public static void Map(WebApplication app)
    {
        app.MapGet("/pages/{name}", (string name, RemoteConfigStore config) =>
        {
            if (!Pages.TryGetValue(name, out var page)) return Results.NotFound();
            var version = config.Current().TryGetValue(ConfigKeys.MIN_APP_VERSION, out var v) ? v.ToString() : ConfigDefaults.MIN_APP_VERSION;
            var body = WebUtility.HtmlEncode(string.Format(System.Globalization.CultureInfo.InvariantCulture, page.Body, version));
            var title = WebUtility.HtmlEncode(page.Title);
            return Results.Content($"<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>VexaRush: {title}</title></head>"
                + $"<body style=\"font-family:sans-serif;max-width:40em;margin:3em auto;line-height:1.5\"><h1>{title}</h1><p>{body}</p></body></html>",
                "text/html; charset=utf-8");
        });
    }
}

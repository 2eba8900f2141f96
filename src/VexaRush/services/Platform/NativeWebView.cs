using VexaRush.Contracts;
using VexaRush.Engine;
using VexaRush.Services.Links;

namespace VexaRush.Services.Platform;

/// <summary>
/// Opens web pages for the game (terms, privacy, the download page). On the desktop that is the system
/// browser, and only for https addresses or the pages of the server the game plays on (a configured link
/// "/pages/…", which is where the links point until the operator sets addresses of their own): a link from
/// configuration or from outside must never make the game start a local program or open a file.
/// </summary>
public sealed class NativeWebView
{
    private readonly Log log;

    public NativeWebView(Log log, Action<string>? launcher = null)
    {
        this.log = log;
        Launcher = launcher;
    }

    /// <summary>Starts the browser on an address that has passed the check; none on a device without one.</summary>
    public Action<string>? Launcher { get; set; }

    /// <summary>The cloud services' address of the server the game plays on; none when they run in this process.</summary>
    public Uri? ServerAddress { get; set; }

    /// <summary>The last address handed to the browser.</summary>
    public string? LastOpened { get; private set; }

    public static NativeWebView For(Runtime runtime)
    {
        if (runtime.GetService<NativeWebView>() is { } v) return v;
        var view = new NativeWebView(runtime.Log);
        runtime.SetService(view);
        return view;
    }

    /// <summary>True for an absolute https address with a host and no user information.</summary>
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0
        && string.IsNullOrEmpty(uri.UserInfo) && !url!.Any(char.IsControl);

    /// <summary>
    /// The address a configured link opens: a server page ("/pages/…") on <see cref="ServerAddress"/>, anything
    /// else as it is; none for a server page when there is no server to serve it.
    /// </summary>
    public string? Resolve(string? url)
    {
        if (url == null || !url.StartsWith(ConfigDefaults.PAGES_PATH, StringComparison.Ordinal)) return url;
        return ServerAddress is { } server && Uri.TryCreate(server, url, out var page) ? page.AbsoluteUri : null;
    }

    /// <summary>A page of the server the game plays on: its scheme, host and port, under "/pages/".</summary>
    public bool IsServerPage(string? url) =>
        ServerAddress is { } server && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Scheme == server.Scheme && string.Equals(uri.Host, server.Host, StringComparison.OrdinalIgnoreCase) && uri.Port == server.Port
        && uri.AbsolutePath.StartsWith(ConfigDefaults.PAGES_PATH, StringComparison.Ordinal)
        && string.IsNullOrEmpty(uri.UserInfo) && !url!.Any(char.IsControl);

    public bool OpenUrl(string? url)
    {
        if (url != null && Resolve(url) == null)
        {
            log.Info("This game runs its cloud services in its own process, so it has no page " + DeepLinkUtility.Clean(url, 120));
            return false;
        }
        url = Resolve(url);
        if (!IsAllowed(url) && !IsServerPage(url))
        {
            log.Warning("Not opening a link that is not an https address: " + DeepLinkUtility.Clean(url ?? "", 120));
            return false;
        }
        LastOpened = url;
        if (Launcher == null)
        {
            log.Info("No browser on this device; the link was " + url);
            return false;
        }
        try
        {
            Launcher(url!);
            return true;
        }
        catch (Exception e)
        {
            log.Warning("The browser could not be started: " + e.Message);
            return false;
        }
    }
}

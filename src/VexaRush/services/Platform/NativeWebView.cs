using VexaRush.Engine;
using VexaRush.Services.Links;

namespace VexaRush.Services.Platform;

/// <summary>
/// Opens web pages for the game (terms, privacy, the download page). On the desktop that is the system
/// browser, and only for https addresses: a link from configuration or from outside must never make the
/// game start a local program or open a file.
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

    public bool OpenUrl(string? url)
    {
        if (!IsAllowed(url))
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

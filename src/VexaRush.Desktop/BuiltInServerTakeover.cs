using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Services.Cloud;
using VexaRush.Services.Config;
using VexaRush.Services.Startup;

namespace VexaRush.Desktop;

/// <summary>
/// A window that plays on another window's built-in server takes over when that window closes: it starts a built-in
/// server of its own (published for the windows that come after, as the first window's was), and points its room
/// client and cloud services at it. The host counts as gone once it no longer publishes its server: it withdraws
/// the file before its server stops, and the file of a process that ended is not read.
/// </summary>
public sealed class BuiltInServerTakeover : IHostServerFallback, IDisposable
{
    private readonly Func<bool> hostGone;
    private readonly Func<DesktopServer> startOwn;
    private DesktopServer? own;
    private HttpCloudPlatform? ownCloud;

    public BuiltInServerTakeover(Func<bool> hostGone, Func<DesktopServer> startOwn)
    {
        this.hostGone = hostGone;
        this.startOwn = startOwn;
    }

    /// <summary>For the desktop program: the host is the window of <paramref name="hostProcessId"/> under its profile's config root.</summary>
    public static BuiltInServerTakeover For(int hostProcessId, string profile, Func<DesktopServer> startOwn) =>
        new(() => EmbeddedServerFile.Find(profile) is not { } published || published.ProcessId != hostProcessId, startOwn);

    /// <summary>The server this window started when it took over; none before.</summary>
    public DesktopServer? Own => own;

    public bool IsHostGone => own == null && hostGone();

    public Task<bool> StartOwnServerAsync() => Task.Run(() =>
    {
        own ??= startOwn();
        return true;
    });

    public void UseOwnServer(Runtime runtime)
    {
        if (own == null) throw new InvalidOperationException("The own server has not started.");
        if (RoomService.For(runtime) is { } rooms)
        {
            var settings = rooms.Client.Settings;
            var next = own.ClientSettings;
            settings.Host = next.Host;
            settings.UdpPort = next.UdpPort;
            settings.UdpAlternativePort = next.UdpAlternativePort;
            settings.TcpPort = next.TcpPort;
            settings.Locator = next.Locator;
        }
        // The old cloud services died with the host; their analytics queue goes with them.
        (runtime.GetService<ICloudPlatform>() as IDisposable)?.Dispose();
        var cloud = own.CreateCloud();
        if (cloud is HttpCloudPlatform http)
        {
            http.Attach(runtime);
            ownCloud = http;
        }
        else
        {
            runtime.SetService(cloud);
            runtime.SetService<IRemoteConfigService>(cloud.RemoteConfig);
        }
        own.ForwardLog(runtime);
        runtime.Log.Info($"Room server: this window's own built-in server on 127.0.0.1 UDP {own.ClientSettings.UdpPort}, now that the host's game has closed.");
    }

    public void Dispose()
    {
        ownCloud?.Dispose();
        own?.Dispose();
    }
}

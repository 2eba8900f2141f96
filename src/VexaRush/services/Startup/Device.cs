/*
 * Bundles one device's runtime, session, cloud, room client and room service, as DeviceHost.Create
 * built them. Start loads the first scene through the runtime and returns the device, so creating
 * and starting can be chained. Dispose ends the services in a set order.
 */
using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Rooms;
using VexaRush.Services.Cloud;
using VexaRush.Services.Platform;

namespace VexaRush.Services.Startup;

/// <summary>One device made by <see cref="DeviceHost"/>: its runtime and the services the scenes find on it.</summary>
public sealed class Device : IDisposable
{
    internal Device(DeviceOptions options, Runtime runtime, Session session, ICloudPlatform cloud, RoomClient client, RoomService service)
    {
        Options = options;
        Runtime = runtime;
        Session = session;
        Cloud = cloud;
        Client = client;
        Service = service;
    }

    public DeviceOptions Options { get; }
    public Runtime Runtime { get; }
    public Session Session { get; }
    public ICloudPlatform Cloud { get; }
    public RoomClient Client { get; }
    public RoomService Service { get; }
    public NativeAlert Alert => NativeAlert.For(Runtime);

    /// <summary>The start-up component while "Loading" is open.</summary>
    public VexaLoadingScene? Loading => Runtime.Scenes.ActiveScene.Name == VexaLoadingScene.NAME
        ? Runtime.Scenes.ActiveScene.FindObjectOfType<VexaLoadingScene>() : null;

    /// <summary>Opens the first scene.</summary>
    public Device Start()
    {
        Runtime.Scenes.LoadScene(Options.FirstScene);
        return this;
    }

    /// <summary>
    /// The service goes before the client it was constructed on. The device owns its cloud
    /// platform, even one supplied through the options, and disposes it last if it is disposable.
    /// </summary>
    public void Dispose()
    {
        Session.Links.Stop();
        Service.Dispose();
        Client.Dispose();
        (Cloud as IDisposable)?.Dispose();
    }
}

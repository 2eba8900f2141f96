using System.Numerics;
using VexaRush.Engine;
using VexaRush.Rooms;

namespace VexaRush.Net;

/// <summary>
/// The game's only door to the room service: a thin layer over one <see cref="RoomClient"/>, registered on
/// its device. Attached to a <see cref="Runtime"/>, it raises the client's notifications at the start of every
/// frame (before the room state pass) and sends everything queued at the very end of the frame (after the
/// device's own queued requests). It also routes remote calls to the <see cref="NetworkView"/> with their view id.
/// </summary>
public class RoomService : IRoomListener, IDisposable
{
    /// <summary>Order of the frame-start hook that raises notifications: before any game work of the frame.</summary>
    public const int DISPATCH_HOOK_ORDER = -1000;
    /// <summary>Order of the end-of-frame hook that sends: after every other end-of-frame hook.</summary>
    public const int SEND_HOOK_ORDER = 1000;

    /// <summary>Calls held for views not yet here, all views together; past it the oldest goes.</summary>
    public const int MAX_HELD_CALLS = 128;
    /// <summary>Server seconds a held call waits for its view; a view that comes later than that was not coming.</summary>
    public const double HELD_CALL_SECONDS = 10.0;

    private readonly Dictionary<int, NetworkView> views = new();
    // A call may overtake its object: a returning device takes the room's objects from a join snapshot in parts
    // while the room goes on calling them. Such a call waits for its view instead of being lost.
    private readonly List<RpcCall> held = new();
    private readonly List<IDisposable> hooks = new();
    private Runtime? runtime;

    public RoomService(RoomClient client)
    {
        Client = client;
        client.AddListener(this);
    }

    /// <summary>The device's room service, or none when the device has none.</summary>
    public static RoomService? For(Runtime runtime) => runtime.GetService<RoomService>();

    public RoomClient Client { get; }

    /// <summary>Templates of networked objects, by name. <see cref="PoolPreparer"/> fills the default store.</summary>
    public NetworkTemplateStore Templates { get; set; } = new();

    /// <summary>Registers this service on the device and hooks it into the device's frame.</summary>
    public void Attach(Runtime device)
    {
        if (runtime != null) throw new InvalidOperationException("The room service is already attached to a device.");
        runtime = device;
        device.SetService(this);
        hooks.Add(device.AddFrameHook(FramePhase.FrameStart, Dispatch, DISPATCH_HOOK_ORDER));
        hooks.Add(device.AddFrameHook(FramePhase.EndOfFrame, Client.SendOutgoing, SEND_HOOK_ORDER));
    }

    public void Detach()
    {
        foreach (var h in hooks) h.Dispose();
        hooks.Clear();
        if (runtime != null && runtime.GetService<RoomService>() == this) runtime.RemoveService<RoomService>();
        runtime = null;
    }

    public bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public bool IsConnected => Client.IsConnected;
    public bool InRoom => Client.InRoom;
    public bool IsMasterClient => Client.IsMasterClient;
    public RoomPlayer LocalPlayer => Client.LocalPlayer;
    public Room? CurrentRoom => Client.CurrentRoom;
    public IReadOnlyList<RoomPlayer> PlayerList => Client.PlayerList;
    /// <summary>The room service's clock in seconds, the same on every device of the room.</summary>
    public double ServerTime => Client.ServerTime;
    public string NickName { get => Client.NickName; set => Client.NickName = value; }

    public void AddListener(IRoomListener listener) => Client.AddListener(listener);
    public void RemoveListener(IRoomListener listener) => Client.RemoveListener(listener);

    public bool Connect() => Client.Connect();
    public bool JoinRoom(string name) => Client.JoinRoom(name);
    public bool CreateRoom(string name, RoomOptions options) => Client.CreateRoom(name, options);
    public bool LeaveRoom(bool becomeInactive) => Client.LeaveRoom(becomeInactive);
    public bool ReconnectAndRejoin() => Client.ReconnectAndRejoin();
    public void Disconnect() => Client.Disconnect();
    public bool SetRoomProperties(PropertyTable changes) => Client.SetRoomProperties(changes);
    public bool Rpc(int viewId, string name, RpcTarget target, params object?[] args) => Client.Rpc(viewId, name, target, args);

    public NetworkObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, object?[]? data = null) =>
        Client.Instantiate(templateName, position, rotation, data);

    public NetworkObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation, object?[]? data = null) =>
        Client.InstantiateRoomObject(templateName, position, rotation, data);

    public bool Destroy(NetworkObject obj) => Client.Destroy(obj);

    /// <summary>Routes remote calls on <paramref name="view"/>'s id to it. A later view with the same id replaces it.</summary>
    public void RegisterView(NetworkView view) => views[view.ViewId] = view;

    // The room's notifications of this frame, after the held calls whose views have come: those views were made in
    // an earlier frame, so their objects are whole by now.
    private void Dispatch()
    {
        if (held.Count > 0)
        {
            for (int i = 0; i < held.Count; i++)
            {
                if (!views.TryGetValue(held[i].ViewId, out var view)) continue;
                var call = held[i];
                held.RemoveAt(i--);
                view.Receive(call);
            }
        }
        Client.Service();
    }

    public void UnregisterView(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var current) && current == view) views.Remove(view.ViewId);
    }

    public NetworkView? GetView(int viewId) => views.GetValueOrDefault(viewId);

    void IRoomListener.OnRpc(RpcCall call)
    {
        if (views.TryGetValue(call.ViewId, out var view))
        {
            view.Receive(call);
            return;
        }
        double now = Client.ServerTime;
        held.RemoveAll(c => now - c.SentServerTime > HELD_CALL_SECONDS);
        if (held.Count >= MAX_HELD_CALLS) held.RemoveAt(0);
        held.Add(call);
    }

    /// <summary>Calls waiting for a view this device does not hold yet.</summary>
    public int HeldCallCount => held.Count;

    void IRoomListener.OnLeftRoom() => held.Clear();

    public void Dispose()
    {
        Detach();
        Client.RemoveListener(this);
    }
}

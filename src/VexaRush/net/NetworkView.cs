using VexaRush.Engine;
using VexaRush.Rooms;

namespace VexaRush.Net;

/// <summary>
/// The scene side of a networked object: remote calls by name on a view id. Ids below
/// <see cref="VexaRush.Rooms.Wire.WireLimits.ViewIdBlock"/> are scene views, the same object on every device.
/// </summary>
public class NetworkView : Component
{
    /// <summary>Calls held for handlers not registered yet; past it the oldest goes.</summary>
    public const int MAX_HELD_CALLS = 16;

    private readonly Dictionary<string, Action<RpcCall>> handlers = new(StringComparer.Ordinal);
    // A call that reaches the view before the component that handles it has registered (the object is still being
    // made) waits for it rather than being lost.
    private readonly List<RpcCall> held = new();
    private RoomService? service;
    private int viewId;
    private bool registered;

    /// <summary>The view's id, the same on every device.</summary>
    public int ViewId
    {
        get => viewId;
        set
        {
            if (viewId == value) return;
            Unregister();
            viewId = value;
            if (IsActiveAndEnabled) Register();
        }
    }

    /// <summary>The networked object behind the view, for views made from a template at run time.</summary>
    public NetworkObject? Object { get; set; }

    /// <summary>This device drives the object (always true for a scene view).</summary>
    public bool IsMine => Object?.IsMine ?? true;

    /// <summary>Adds the handler of a remote call; one per name.</summary>
    public void RegisterRpc(string name, Action<RpcCall> handler)
    {
        handlers[name] = handler;
        if (held.Count == 0) return;
        var due = held.FindAll(c => c.Name == name);
        held.RemoveAll(c => c.Name == name);
        foreach (var call in due) Receive(call);
    }

    public void UnregisterRpc(string name) => handlers.Remove(name);

    /// <summary>Makes a remote call on this view. False when the device is not in a room or the arguments are not wire values.</summary>
    public bool Rpc(string name, RpcTarget target, params object?[] args) =>
        (service ??= RoomService.For(Runtime)) is { } s && s.Rpc(ViewId, name, target, args);

    internal void Receive(RpcCall call)
    {
        if (!handlers.TryGetValue(call.Name, out var handler))
        {
            if (held.Count >= MAX_HELD_CALLS)
            {
                // The call name is another player's text.
                Runtime.Log.Info($"NetworkView {ViewId}: no handler for remote call {VexaRush.Rooms.Server.EscapingRoomLog.Escape(held[0].Name)}; dropped it after {MAX_HELD_CALLS} held calls");
                held.RemoveAt(0);
            }
            held.Add(call);
            return;
        }
        try
        {
            handler(call);
        }
        catch (Exception e)
        {
            Runtime.Log.Error($"NetworkView {ViewId}: remote call {VexaRush.Rooms.Server.EscapingRoomLog.Escape(call.Name)} failed: {e}");
        }
    }

    protected override void OnEnable() => Register();

    protected override void OnDisable() => Unregister();

    private void Register()
    {
        if (viewId == 0 || registered) return;
        service ??= RoomService.For(Runtime);
        if (service == null) return;
        service.RegisterView(this);
        registered = true;
    }

    private void Unregister()
    {
        if (!registered) return;
        service?.UnregisterView(this);
        registered = false;
    }
}

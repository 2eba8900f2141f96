using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Rooms;

namespace VexaRush.Game.Networking;

/// <summary>
/// Keeps a scene copy of every networked object of the room on this device: it creates the copy from the
/// registered template when the object is created here or reported from elsewhere, hands it the object through
/// its <see cref="NetworkView"/>, wires the observed data both ways, and removes the copy when the object goes.
/// </summary>
public sealed class VexaNetworkObjectSystem : Component, ISystem, IInitSystem, IRoomListener
{
    private readonly Dictionary<int, GameObject> copies = new();
    private RoomService? service;
    private bool listening;

    public SystemsContainer systems { get; set; } = null!;

    /// <summary>Scene copies by view id.</summary>
    public IReadOnlyDictionary<int, GameObject> Copies => copies;

    public void Init()
    {
        service = RoomService.For(Runtime);
        StartListening();
    }

    protected override void OnEnable() => StartListening();

    protected override void OnDisable()
    {
        if (!listening) return;
        service?.RemoveListener(this);
        listening = false;
    }

    protected override void OnDestroy() => OnDisable();

    private void StartListening()
    {
        if (listening || service == null || !IsActiveAndEnabled) return;
        service.AddListener(this);
        listening = true;
    }

    /// <summary>Creates a networked object owned by this device (or, with <paramref name="roomObject"/>, by the room) and its scene copy.</summary>
    public GameObject? Create(string templateName, Vector3 position, object?[] creationData, bool roomObject)
    {
        if (service == null) return null;
        var obj = roomObject
            ? service.InstantiateRoomObject(templateName, position, Quaternion.Identity, creationData)
            : service.Instantiate(templateName, position, Quaternion.Identity, creationData);
        if (obj == null)
        {
            Runtime.Log.Error($"The room service refused to create a networked \"{templateName}\"");
            return null;
        }
        return Materialize(obj);
    }

    /// <summary>Destroys a networked object on every device, and its copy here at once.</summary>
    public void Destroy(GameObject copy)
    {
        var view = copy.GetComponent<NetworkView>();
        if (view?.Object is { } obj)
        {
            copies.Remove(obj.ViewId);
            service?.Destroy(obj);
        }
        if (!copy.IsDestroyed) Runtime.Destroy(copy);
    }

    private GameObject? Materialize(NetworkObject obj)
    {
        if (copies.TryGetValue(obj.ViewId, out var existing) && !existing.IsDestroyed)
        {
            // A rejoin reports the room's objects afresh: the copy stays, bound to the object as the room now has it.
            Bind(existing, obj);
            foreach (var callback in existing.GetComponentsInChildren<INetworkInstantiated>(includeInactive: true))
                callback.OnNetworkRebound(obj);
            return existing;
        }
        var template = service?.Templates.Get(obj.TemplateName);
        if (template == null)
        {
            Runtime.Log.Error($"No networked template \"{obj.TemplateName}\" is registered on this device");
            return null;
        }
        var copy = Runtime.Instantiate(template, null, obj.Position);
        copies[obj.ViewId] = copy;
        Bind(copy, obj);
        foreach (var callback in copy.GetComponentsInChildren<INetworkInstantiated>(includeInactive: true))
            callback.OnNetworkInstantiate(obj);
        return copy;
    }

    private static void Bind(GameObject copy, NetworkObject obj)
    {
        var view = copy.GetComponent<NetworkView>() ?? copy.AddComponent<NetworkView>();
        view.Object = obj;
        view.ViewId = obj.ViewId;
        var observed = copy.GetComponentInChildren<INetworkObserved>(includeInactive: true);
        if (observed != null) obj.ObservedStateWriter = () => obj.IsMine && !copy.IsDestroyed ? observed.WriteObservedState() : null;
    }

    void IRoomListener.OnObjectInstantiated(NetworkObject obj) => Materialize(obj);

    void IRoomListener.OnObjectDestroyed(NetworkObject obj)
    {
        if (!copies.Remove(obj.ViewId, out var copy)) return;
        if (!copy.IsDestroyed) Runtime.Destroy(copy);
    }

    void IRoomListener.OnJoinedRoom()
    {
        // A rejoin reports the room's objects as they are now, and no notice of those destroyed while this device was
        // away (the last race's runners): their copies would stay and race on beside the new ones.
        if (service?.Client.Objects is not { } objects) return;
        List<int>? gone = null;
        foreach (var viewId in copies.Keys)
            if (!objects.ContainsKey(viewId)) (gone ??= new List<int>()).Add(viewId);
        if (gone == null) return;
        foreach (var viewId in gone)
        {
            copies.Remove(viewId, out var copy);
            if (copy is { IsDestroyed: false }) Runtime.Destroy(copy);
        }
    }

    void IRoomListener.OnObservedState(NetworkObject obj, object?[] state, double sentServerTime)
    {
        if (obj.IsMine || !copies.TryGetValue(obj.ViewId, out var copy) || copy.IsDestroyed) return;
        copy.GetComponentInChildren<INetworkObserved>(includeInactive: true)?.ReadObservedState(state, sentServerTime);
    }

    void IRoomListener.OnLeftRoom()
    {
        foreach (var copy in copies.Values)
            if (!copy.IsDestroyed) Runtime.Destroy(copy);
        copies.Clear();
    }
}

using VexaRush.Rooms;

namespace VexaRush.Net;

public abstract partial class ReactiveNetworkingSystem
{
    // Event record types by the name that travels on the wire; only registered types are ever made from a message.
    private readonly Dictionary<string, Func<BaseEventData>> eventTypes = new(StringComparer.Ordinal)
    {
        [EventTypeName(typeof(BaseEventData))] = () => new BaseEventData(),
    };

    /// <summary>The name an event record type travels under: its assembly-qualified name.</summary>
    public static string EventTypeName(Type type) => type.AssemblyQualifiedName ?? type.FullName ?? type.Name;

    /// <summary>Lets events of record type <typeparamref name="T"/> be received (subscribing does this too).</summary>
    public void RegisterEventType<T>() where T : BaseEventData, new() => eventTypes[EventTypeName(typeof(T))] = () => new T();

    /// <summary>Broadcasts an event to the room's devices as the remote call "Message" on view 1.</summary>
    public void SendEvent<T>(string eventType, T? eventData, RpcTarget target) where T : BaseEventData
    {
        BaseEventData data = eventData ?? new BaseEventData();
        double now = ServerTime;
        if (data.Timestamp == 0) data.Timestamp = now;
        string objectType = EventTypeName(typeof(T));
        var dict = data.ToDictionary();
        var view = GameObject.GetComponent<NetworkView>();
        // The others get the call through the room; the sender handles its own copy at once.
        if (view == null || !view.Rpc(MESSAGE_RPC_NAME, RpcTarget.Others, eventType, objectType, dict))
        {
            Runtime.Log.Warning("Event " + eventType + " could not be sent.");
            return;
        }
        if (target == RpcTarget.All)
        {
            var local = new RpcCall(EVENTS_VIEW_ID, MESSAGE_RPC_NAME, new object?[] { eventType, objectType, dict },
                Service?.LocalPlayer, LocalUser.UserId, now);
            Message(eventType, objectType, dict == null ? null : new PropertyTable(dict), local);
        }
    }

    private void ReceiveMessageCall(RpcCall call)
    {
        if (call.Args.Length < 3 || call.Args[0] is not string eventType || call.Args[1] is not string objectType
            || call.Args[2] is not (null or IDictionary<string, object?>))
        {
            Runtime.Log.Warning("Dropped a malformed event call from " + LogText.Of(call.SenderUserId));
            return;
        }
        Message(eventType, objectType, call.Args[2] as IDictionary<string, object?>, call);
    }

    /// <summary>Delivers one event: builds its record and hands it to the event type's subscribers.</summary>
    public virtual void Message(string eventType, string objectType, IDictionary<string, object?>? eventDict, RpcCall info)
    {
        if (!eventTypes.TryGetValue(objectType, out var make)) return;
        double now = ServerTime;
        var record = make();
        record.Timestamp = info.SentServerTime == 0 ? now : info.SentServerTime;
        record.Lag = (float)Math.Abs(now - info.SentServerTime);
        record.SenderId = info.SenderUserId;
        record.FromDictionary(eventDict);
        if (subscribedEvents.TryGetValue(eventType, out var callback)) callback(record);
    }

    public void SubscribeToEvent<T>(string eventType, Action<T?> callback) where T : BaseEventData, new()
    {
        RegisterEventType<T>();
        Action<BaseEventData> wrapper = data => callback(data as T);
        subscribedEvents[eventType] = subscribedEvents.TryGetValue(eventType, out var existing) ? existing + wrapper : wrapper;
        eventDelegateMap[GetCallbackSignatureKey(callback, eventType)] = wrapper;
    }

    public void UnsubscribeToEvent<T>(string eventType, Action<T?> callback) where T : BaseEventData
    {
        var sig = GetCallbackSignatureKey(callback, eventType);
        if (subscribedEvents.TryGetValue(eventType, out var existing) && eventDelegateMap.TryGetValue(sig, out var wrapper))
        {
            var rest = existing - wrapper;
            if (rest == null) subscribedEvents.Remove(eventType);
            else subscribedEvents[eventType] = rest;
        }
        eventDelegateMap.Remove(sig);
    }

    /// <summary>Identifies a subscription: event type, handler method and the hash code of the handler's owner.</summary>
    public static string GetCallbackSignatureKey(Delegate callback, string key) =>
        $"{key}+{callback.Method}+{callback.Target?.GetHashCode() ?? 0}";
}

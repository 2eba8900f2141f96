namespace VexaRush.Net;

/// <summary>
/// A request to the room's master: a kind, the sender's user id, an order (hundredths of a second of server
/// time, set when sent) and an argument map. Stored in the room under "transaction_" + a GUID until the master
/// has applied it.
/// </summary>
public class Transaction : INetworkSerializable
{
    public const string TRANSACTION_ID_KEY = "key";
    public const string CUSTOM_DATA_KEY = "customData";
    public const string USER_ID_KEY = "userId";
    public const string ORDER_KEY = "timestamp";

    public Dictionary<string, object?> customData = new(StringComparer.Ordinal);

    public Transaction() { }

    public Transaction(GameUser user, string transactionId)
    {
        userId = user.UserId;
        this.transactionId = transactionId;
    }

    /// <summary>The kind of request, such as "PlayerReady".</summary>
    public string? transactionId { get; set; }

    /// <summary>The sender's user id.</summary>
    public string? userId { get; set; }

    /// <summary>The position in the master's order.</summary>
    public double Order { get; set; }

    /// <summary>Sets an argument, replacing an existing one.</summary>
    public Transaction AddData<T>(string key, T data)
    {
        customData[key] = data;
        return this;
    }

    /// <summary>The argument is present and of the asked kind (a 32-bit integer is not a bool).</summary>
    public bool HasData<T>(string key) => customData.TryGetValue(key, out var v) && v is T;

    /// <summary>The argument as the asked kind; absent or of another kind gives the kind's empty value.</summary>
    public T? GetData<T>(string key) => customData.TryGetValue(key, out var v) && v is T t ? t : default;

    public Dictionary<string, object?>? ToDictionary() => new()
    {
        [TRANSACTION_ID_KEY] = transactionId,
        [ORDER_KEY] = Order,
        [CUSTOM_DATA_KEY] = new Dictionary<string, object?>(customData),
        [USER_ID_KEY] = userId,
    };

    public void FromDictionary(IDictionary<string, object?>? map)
    {
        transactionId = map.Get<string>(TRANSACTION_ID_KEY);
        Order = map.Get<double>(ORDER_KEY);
        userId = map.Get<string>(USER_ID_KEY);
        customData = map.GetMap(CUSTOM_DATA_KEY) is { } data
            ? new Dictionary<string, object?>(data, StringComparer.Ordinal)
            : new Dictionary<string, object?>(StringComparer.Ordinal);
    }

    public override string ToString() => $"{transactionId} from {userId} @{Order}";
}

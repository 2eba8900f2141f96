namespace VexaRush.Net;

/// <summary>
/// The base of broadcast event records. The receiver fills <see cref="Timestamp"/>, <see cref="Lag"/> and
/// <see cref="SenderId"/> from the remote call; a derived record adds its own fields and dictionary form.
/// </summary>
public class BaseEventData : INetworkSerializable
{
    public BaseEventData() { }

    public BaseEventData(double timestamp, float lag, string senderId)
    {
        Timestamp = timestamp;
        Lag = lag;
        SenderId = senderId;
    }

    /// <summary>Server time in seconds at which the event was sent.</summary>
    public double Timestamp { get; set; }

    /// <summary>Seconds between sending and receiving, as measured by the receiver.</summary>
    public float Lag { get; set; }

    /// <summary>The sending device's user id.</summary>
    public string SenderId { get; set; } = "";

    public virtual Dictionary<string, object?>? ToDictionary() => null;

    public virtual void FromDictionary(IDictionary<string, object?>? map) { }
}

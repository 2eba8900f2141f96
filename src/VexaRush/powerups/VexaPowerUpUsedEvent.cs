using VexaRush.Net;
using VexaRush.Race.Play;

namespace VexaRush.PowerUps;

/// <summary>
/// A power-up use ("PowerUpUsed") or a hit a runner took ("onHandleEffect"), broadcast to the room. The base
/// carries the sender as the room stamped it; <see cref="ownerId"/> is only what the sender claims.
/// </summary>
public sealed class VexaPowerUpUsedEvent : BaseEventData
{
    public const string POWER_UP_TYPE_KEY = "PowerUpType";
    public const string OWNER_ID_KEY = "OwnerId";
    public const string HIT_TIME_KEY = "HitTime";

    public PowerUpType powerUpType;
    public string? ownerId;
    /// <summary>For a hit, the room time it was taken, kept when the cue is sent again; 0 for a use.</summary>
    public double hitTime;

    public VexaPowerUpUsedEvent() { }

    public VexaPowerUpUsedEvent(double timestamp, float lag, string senderId) : base(timestamp, lag, senderId) { }

    public override Dictionary<string, object?>? ToDictionary()
    {
        var map = new Dictionary<string, object?> { [POWER_UP_TYPE_KEY] = (int)powerUpType, [OWNER_ID_KEY] = ownerId };
        if (hitTime > 0) map[HIT_TIME_KEY] = hitTime;
        return map;
    }

    public override void FromDictionary(IDictionary<string, object?>? map)
    {
        if (map == null) return;
        if (map.TryGetValue(POWER_UP_TYPE_KEY, out var t) && t is int type) powerUpType = (PowerUpType)type;
        if (map.TryGetValue(OWNER_ID_KEY, out var o) && o is string owner) ownerId = owner;
        if (map.TryGetValue(HIT_TIME_KEY, out var h) && h is double at && double.IsFinite(at) && at > 0) hitTime = at;
    }
}

using VexaRush.Net;
using VexaRush.Race.Play;
using VexaRush.Rooms;

namespace VexaRush.PowerUps;

// What other devices tell this one. Who a use or a hit is about travels in the data, but who sent it is stamped by
// the room: a claim is believed only from the user's own device, or from the master for a bot.
public sealed partial class VexaPowerUpSystem
{
    /// <summary>
    /// Another device used a power-up. A human's use is applied here as it was there. A bot's boost and jetpack are
    /// the master's alone (its runner shows them here through its observed state); its freeze beam is applied here too,
    /// so that every player sees the beam and the runners this device drives can be frozen by it.
    /// </summary>
    public void OnNetworkedPowerUpUsed(VexaPowerUpUsedEvent? data)
    {
        if (data == null || !Enum.IsDefined(data.powerUpType)) return;
        var user = session?.FindUser(data.ownerId);
        if (user == null || user.IsLocalUser) return;
        if (!IsTrustedSender(data.SenderId, user))
        {
            Runtime.Log.Warning($"Ignored a power-up use of {LogText.Of(data.ownerId)} sent by {LogText.Of(data.SenderId)}");
            return;
        }
        if (user.IsBotUser && data.powerUpType != PowerUpType.FreezeBeam) return;
        HandlePowerUp(user, data.powerUpType, received: true);
    }

    /// <summary>
    /// Seconds after a hit within which its cue is still worth playing elsewhere: a freeze or a stun lasts longer, so
    /// the cue still meets the runner shown hit; later it would sound over a runner already running again.
    /// </summary>
    public const double CUE_FRESH_SECONDS = 1.0;
    /// <summary>Cues told apart by the receiver, more than a room plays within a cue's fresh time.</summary>
    private const int CUES_REMEMBERED = 64;

    private readonly List<VexaPowerUpUsedEvent> recentCues = new();
    private readonly HashSet<(string sender, string owner, PowerUpType type, double at)> cuesHeard = new();
    private readonly Queue<(string, string, PowerUpType, double)> cuesHeardOrder = new();

    /// <summary>
    /// Tells the other devices that the runner of <paramref name="ownerId"/> took a hit here. The cue is kept for
    /// <see cref="CUE_FRESH_SECONDS"/>: one sent while the link was cut (unknown to this device until its drop timeout)
    /// is lost, so the cues still fresh are sent again when the device is back in the room.
    /// </summary>
    public void SendEffectHandled(PowerUpType type, string ownerId)
    {
        if (networkingSystem == null) return;
        var cue = new VexaPowerUpUsedEvent { powerUpType = type, ownerId = ownerId, hitTime = networkingSystem.ServerTime };
        recentCues.RemoveAll(c => cue.hitTime - c.hitTime > CUE_FRESH_SECONDS);
        recentCues.Add(cue);
        networkingSystem.SendEvent(VexaRunnerController.ON_HANDLE_EFFECT, cue, RpcTarget.Others);
    }

    /// <summary>Back in the room: the cues of hits still fresh go again; a receiver that heard one already skips it.</summary>
    private void ResendFreshCues()
    {
        if (networkingSystem == null || recentCues.Count == 0) return;
        double now = networkingSystem.ServerTime;
        foreach (var cue in recentCues)
            if (now - cue.hitTime <= CUE_FRESH_SECONDS)
                networkingSystem.SendEvent(VexaRunnerController.ON_HANDLE_EFFECT,
                    new VexaPowerUpUsedEvent { powerUpType = cue.powerUpType, ownerId = cue.ownerId, hitTime = cue.hitTime }, RpcTarget.Others);
        recentCues.Clear();
    }

    /// <summary>A cue sent again after its sender's return is played once: the first copy may have left before the cut.</summary>
    private bool HeardBefore(VexaPowerUpUsedEvent data, string ownerId)
    {
        if (data.hitTime <= 0) return false;
        var key = (data.SenderId, ownerId, data.powerUpType, data.hitTime);
        if (!cuesHeard.Add(key)) return true;
        cuesHeardOrder.Enqueue(key);
        while (cuesHeardOrder.Count > CUES_REMEMBERED) cuesHeard.Remove(cuesHeardOrder.Dequeue());
        return false;
    }

    private void OnNetworkedEffectHandled(VexaPowerUpUsedEvent? data)
    {
        if (data == null || !Enum.IsDefined(data.powerUpType)) return;
        var user = session?.FindUser(data.ownerId);
        if (user == null || user.IsLocalUser) return;
        if (!IsTrustedSender(data.SenderId, user))
        {
            Runtime.Log.Warning($"Ignored a hit on {LogText.Of(data.ownerId)} reported by {LogText.Of(data.SenderId)}");
            return;
        }
        if (HeardBefore(data, user.UserId)) return;
        EffectHandled?.Invoke(data.powerUpType, user.UserId);
    }

    /// <summary>The sender speaks for the user: it is the user, or the user is a bot and the sender is the room's master.</summary>
    private bool IsTrustedSender(string senderId, GameUser user)
    {
        if (string.IsNullOrEmpty(senderId)) return false;
        if (!user.IsBotUser) return senderId == user.UserId;
        return MasterUserId() == senderId;
    }

    /// <summary>A hit claim on a runner comes from the device that drives it: its own player's, or the master's for a bot.</summary>
    public bool SpeaksForRunner(string senderUserId, RoomPlayer? sender, string victimId)
    {
        var user = session?.FindUser(victimId);
        if (user == null || runnerPropsSystem?.GetRunnerForUser(victimId) == null) return false;
        if (user.IsBotUser) return sender?.IsMasterClient == true;
        return senderUserId == victimId;
    }

    private string? MasterUserId() => networkingSystem?.Service?.CurrentRoom?.Master?.UserId;

    /// <summary>
    /// A hazard arrived from the room: it counts only when the room says its claimed user could have made it. A human's
    /// hazard must be owned by that human's own connection; a bot's is a room object, which only a master can create.
    /// </summary>
    public bool IsHazardCreationTrusted(NetworkObject obj, string ownerId)
    {
        var user = session?.FindUser(ownerId);
        if (user == null) return false;
        if (user.IsBotUser) return obj.IsRoomObject;
        if (obj.IsRoomObject) return false;
        var room = networkingSystem?.Service?.CurrentRoom;
        var owner = room?.GetPlayer(obj.OwnerActor);
        return owner != null && owner.UserId == ownerId;
    }

    /// <summary>The sender of a remote call on a hazard is the device that drives it (its owner, or the master for the room's).</summary>
    public static bool IsFromDriver(RpcCall call, NetworkObject? obj)
    {
        if (obj == null || call.Sender == null) return false;
        return obj.IsRoomObject ? call.Sender.IsMasterClient : call.Sender.ActorNumber == obj.OwnerActor;
    }
}

namespace VexaRush.Rooms;

/// <summary>A participant of the current room as this client sees it. One object per actor for as long as the
/// client is in the room, so it can be used as a key; its nickname and activity are updated in place.</summary>
public sealed class RoomPlayer
{
    internal RoomPlayer(int actorNumber, string userId, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        UserId = userId;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>The player's number in the room, given in join order from 1 and kept across a rejoin.</summary>
    public int ActorNumber { get; internal set; }

    /// <summary>The user id proven at sign-in (empty when the room does not publish user ids).</summary>
    public string UserId { get; internal set; }

    /// <summary>The nickname; the local player's is set through <see cref="RoomClient.NickName"/>.</summary>
    public string NickName { get; internal set; }

    /// <summary>This client's own player.</summary>
    public bool IsLocal { get; }

    /// <summary>The player left as inactive or lost the connection, and keeps their place for the player time-to-live.</summary>
    public bool IsInactive { get; internal set; }

    /// <summary>The player is the room's master.</summary>
    public bool IsMasterClient { get; internal set; }

    /// <inheritdoc />
    public override string ToString() => $"#{ActorNumber} {UserId} '{NickName}'";
}

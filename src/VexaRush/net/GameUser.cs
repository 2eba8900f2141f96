using VexaRush.Rooms;

namespace VexaRush.Net;

/// <summary>
/// One participant: the local player, another human, or a bot. Compared by identity: record systems use the
/// object itself as a map key, so one participant is one object for as long as it is known.
/// </summary>
public sealed class GameUser
{
    public string? userId;
    public string? userName;
    public string? firstName;
    public string? lastName;
    public string? avatarUrl;
    public string? firstNameAndLastInitial;
    public RoomPlayer? roomPlayer;

    public GameUser(string? userId, string? userName, string? firstName, string? lastName, string? avatarUrl)
    {
        this.userId = userId;
        this.userName = userName;
        this.firstName = firstName;
        this.lastName = lastName;
        this.avatarUrl = avatarUrl;
    }

    public GameUser(string? userId, bool isLocalUser)
    {
        this.userId = userId;
        IsLocalUser = isLocalUser;
    }

    public GameUser(RoomPlayer player, bool isLocalUser)
    {
        roomPlayer = player;
        userId = player.UserId;
        IsLocalUser = isLocalUser;
    }

    public bool IsLocalUser { get; set; }
    public bool IsBotUser { get; set; }

    public string UserId => !string.IsNullOrEmpty(userId) ? userId : roomPlayer?.UserId ?? "";

    /// <summary>The configured name, else the room player's nickname read live.</summary>
    public string UserName => !string.IsNullOrEmpty(userName) ? userName : roomPlayer?.NickName ?? "";

    public string FirstName => UserName;
    public string? LastName => lastName;
    public string? AvatarUrl => avatarUrl;
    public string? FirstNameAndLastInitial => firstNameAndLastInitial;
    public RoomPlayer? RoomPlayer => roomPlayer;

    public void SetRoomPlayer(RoomPlayer player)
    {
        roomPlayer = player;
        userId = player.UserId;
    }

    public override string ToString() => $"{UserId} '{UserName}'{(IsBotUser ? " (bot)" : "")}{(IsLocalUser ? " (local)" : "")}";
}

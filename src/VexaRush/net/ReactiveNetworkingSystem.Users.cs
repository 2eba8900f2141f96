using VexaRush.Rooms;
using VexaRush.Services.Startup;

namespace VexaRush.Net;

public abstract partial class ReactiveNetworkingSystem
{
    /// <summary>The human participants, the local user included, in map order.</summary>
    public IReadOnlyCollection<GameUser> PartyUsers => (IReadOnlyCollection<GameUser>?)partyUsers?.Values ?? Array.Empty<GameUser>();

    /// <summary>The computer-driven participants, in map order.</summary>
    public IReadOnlyCollection<GameUser> BotUsers => (IReadOnlyCollection<GameUser>?)botUsers?.Values ?? Array.Empty<GameUser>();

    /// <summary>A new list: every party user, then every bot user.</summary>
    public List<GameUser> AllUsers
    {
        get
        {
            var all = new List<GameUser>(PartyUsers);
            all.AddRange(BotUsers);
            return all;
        }
    }

    /// <summary>A new list copy of <see cref="AllUsers"/>.</summary>
    public List<GameUser> Users => AllUsers;

    /// <summary>
    /// The first party user, else bot user, whose current id is <paramref name="userId"/>, by a walk over both maps
    /// (a user's id can be filled in after it was keyed); none for none. Called per runner per frame, so the walk
    /// uses the maps' own enumerators, which allocate nothing.
    /// </summary>
    public GameUser? FindUserById(string? userId)
    {
        if (string.IsNullOrEmpty(userId)) return null;
        if (partyUsers != null)
            foreach (var u in partyUsers.Values) if (u.UserId == userId) return u;
        if (botUsers != null)
            foreach (var u in botUsers.Values) if (u.UserId == userId) return u;
        return null;
    }

    public GameUser? GetUser(string? userId)
    {
        if (userId != null)
        {
            if (partyUsers != null && partyUsers.TryGetValue(userId, out var party)) return party;
            if (botUsers != null && botUsers.TryGetValue(userId, out var bot)) return bot;
        }
        Runtime.Log.Error("Session: Error Getting Room users with Id " + Escape(userId));
        return null;
    }

    public bool ContainsUser(string userId)
    {
        if (partyUsers == null || botUsers == null)
        {
            Runtime.Log.Error("Room users is null, but you are trying to access them");
            return false;
        }
        return partyUsers.ContainsKey(userId) || botUsers.ContainsKey(userId);
    }

    public GameUser? GetGameUser(string? userId)
    {
        if (string.IsNullOrEmpty(userId))
        {
            Runtime.Log.Warning("NetworkingSystem: Attempted to get a game user for a user id of null.");
            return null;
        }
        return ContainsUser(userId) ? GetUser(userId) : null;
    }

    public GameUser? AddPartyUser(RoomPlayer player)
    {
        if (partyUsers == null) return null;
        if (partyUsers.TryGetValue(player.UserId, out var known))
        {
            // One object per participant: a second report of the same user keeps the first object.
            known.SetRoomPlayer(player);
            return known;
        }
        var user = new GameUser(player, isLocalUser: false);
        // Ids and names come from other players: escaped, so that a line break or a terminal escape cannot forge a line.
        Runtime.Log.Info("Adding user to party " + Escape(user.UserId) + " with username " + Escape(player.NickName));
        partyUsers[user.UserId] = user;
        OnPlayerJoin(user, isInit: false);
        return user;
    }

    public void RemovePartyUser(string userId)
    {
        Runtime.Log.Info("Removing user in party " + Escape(userId));
        if (partyUsers == null || !partyUsers.Remove(userId, out var user))
        {
            Runtime.Log.Warning("Could not remove user, as they are not in the party.");
            return;
        }
        OnPlayerLeave(user);
    }

    /// <summary>Adds a bot; the caller sets <see cref="GameUser.IsBotUser"/>.</summary>
    public GameUser? AddBotUser(GameUser user)
    {
        if (botUsers == null)
        {
            Runtime.Log.Warning("Bot users are null... they have probably already been unloaded.");
            return null;
        }
        Runtime.Log.Info("Adding user to session " + Escape(user.UserName));
        botUsers[user.UserId] = user;
        OnPlayerJoin(user, isInit: false);
        return user;
    }

    public void RemoveBotUser(string userId)
    {
        Runtime.Log.Info("Removing user in session " + Escape(userId));
        if (botUsers == null || !botUsers.Remove(userId, out var user))
        {
            Runtime.Log.Warning("Could not remove user, as they are not in the party.");
            return;
        }
        OnPlayerLeave(user);
    }

    /// <summary>Empties the bot list without any event.</summary>
    public void ClearBotUsers() => botUsers?.Clear();

    public GameUser? GetFakeUser(string userId)
    {
        foreach (var user in fakeUsers)
            if (user != null && user.UserId == userId) return user;
        return null;
    }

    /// <summary>
    /// Brings the party in line with the room's active players: adds the ones this device does not know and
    /// removes the ones that are no longer there (they left while this device was away). Inactive players
    /// count as gone, as the room reported them when they became inactive.
    /// </summary>
    protected void InitializeConnectedPlayers()
    {
        var service = Service;
        if (service == null || partyUsers == null) return;
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var player in service.PlayerList)
            if (!player.IsInactive) present.Add(player.UserId);
        foreach (var user in partyUsers.Values.ToArray())
            if (!user.IsLocalUser && !present.Contains(user.UserId)) RemovePartyUser(user.UserId);
        foreach (var player in service.PlayerList)
        {
            if (player.IsInactive || player.IsLocal) continue;
            var known = GetGameUser(player.UserId);
            if (known == null) AddPartyUser(player);
            else known.SetRoomPlayer(player);
        }
    }

    private void ReconcileUsers()
    {
        LocalUser.SetRoomPlayer(Service!.LocalPlayer);
        InitializeConnectedPlayers();
    }

    private static string Escape(string? text) => LogText.Of(text);
}

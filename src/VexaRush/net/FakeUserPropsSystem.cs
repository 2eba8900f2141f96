using VexaRush.Core;

namespace VexaRush.Net;

/// <summary>
/// Which bots are in the room: the master changes the id list, and every device turns it into bot users of its
/// own (drawn from the configured fake participants), so every device sees the same bots with the same records.
/// </summary>
[PropertyKey("ReactiveNetworking.FakeUserPropsSystem")]
public class FakeUserPropsSystem : PropsSystem<FakeUserProps>, IPostInitSystem
{
    protected ReactiveNetworkingSystem? reactiveNetworkingSystem;

    public void PostInit() => reactiveNetworkingSystem = systems.GetSystem<ReactiveNetworkingSystem>();

    public override bool IsDirty(FakeUserProps prevProps, FakeUserProps newProps) => !prevProps.Equals(newProps);

    protected override void OnPropsUpdated(FakeUserProps prevProps, FakeUserProps newProps)
    {
        if (reactiveNetworkingSystem != null && !reactiveNetworkingSystem.IsMaster()) SyncFakeUsers();
    }

    /// <summary>Master: adds a uniformly drawn configured participant that is not yet a bot here.</summary>
    public void AddFakeUser()
    {
        var candidates = new List<string>();
        foreach (var entry in reactiveNetworkingSystem?.FakeUsers ?? Array.Empty<GameUser>())
            if (entry != null && !Props.fakeUsersIds.Contains(entry.UserId)) candidates.Add(entry.UserId);
        if (candidates.Count == 0)
        {
            Runtime.Log.Error("All fake users are in use, could not add");
            return;
        }
        Props.fakeUsersIds.Add(candidates[Runtime.Random.Next(candidates.Count)]);
    }

    /// <summary>Master: removes the bot <paramref name="userId"/>, or a uniformly drawn one when none is given.</summary>
    public void RemoveFakeUser(string? userId)
    {
        var ids = Props.fakeUsersIds;
        if (userId == null)
        {
            if (ids.Count > 0) ids.RemoveAt(Runtime.Random.Next(ids.Count));
            return;
        }
        if (!ids.Remove(userId)) Runtime.Log.Error("Could not remove fakeUser with id $" + LogText.Of(userId));
    }

    public void RemoveAllFakeUsers() => Props.fakeUsersIds.Clear();

    /// <summary>Makes this device's bot users match the id list: removes the unlisted, adds the missing.</summary>
    public void SyncFakeUsers()
    {
        var net = reactiveNetworkingSystem;
        if (net == null || Props == null)
        {
            Runtime.Log.Warning("Trying to sync fake users but the session is invalid!");
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bot in net.BotUsers.ToArray())
        {
            seen.Add(bot.UserId);
            if (!Props.fakeUsersIds.Contains(bot.UserId)) net.RemoveBotUser(bot.UserId);
        }
        foreach (var id in Props.fakeUsersIds.ToArray())
        {
            if (seen.Contains(id)) continue;
            var entry = net.GetFakeUser(id);
            if (entry == null) continue;
            entry.IsBotUser = true;
            net.AddBotUser(entry);
        }
    }
}

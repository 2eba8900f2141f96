using VexaRush.Core;
using VexaRush.Game.Networking;
using VexaRush.Net;

namespace VexaRush.Race.Play;

/// <summary>
/// The room as the race pieces see it: who is here, who is master, the server clock, requests to the master
/// and runner creation. <see cref="VexaNetworkedRaceSession"/> serves it from the game's networking system; a
/// scene may register its own component implementing it (a headless race without a room).
/// </summary>
public interface IVexaRaceSession
{
    GameUser LocalUser { get; }
    bool IsMaster { get; }
    /// <summary>The room service's clock in seconds, the same on every device of the room.</summary>
    double ServerTime { get; }
    /// <summary>The humans, the local user included.</summary>
    IReadOnlyCollection<GameUser> PartyUsers { get; }
    IReadOnlyCollection<GameUser> BotUsers { get; }
    /// <summary>The room's user with that id, or none (no error is logged for an unknown id).</summary>
    GameUser? FindUser(string? userId);
    void SendTransaction(Transaction transaction);
    /// <summary>Creates a runner for the user through the room service.</summary>
    VexaRunnerController? SpawnRunner(GameUser owner);
    /// <summary>Destroys a runner on every device.</summary>
    void DestroyRunner(VexaRunnerController runner);
    /// <summary>The code of the room joined last.</summary>
    string LastConnectedRoomCode { get; }
    event Action<GameUser>? UserLeft;
}

/// <summary>Finds the scene's race session.</summary>
public static class VexaRaceSession
{
    /// <summary>A registered <see cref="IVexaRaceSession"/> component, else one over the game's networking system, else none.</summary>
    public static IVexaRaceSession? Find(SystemsContainer systems)
    {
        foreach (var s in systems.Registered)
            if (s is IVexaRaceSession session) return session;
        var networking = systems.GetSystem<VexaReactiveNetworkingSystem>();
        return networking == null ? null : new VexaNetworkedRaceSession(networking);
    }

    /// <summary>Every user of the room: the humans, then the bots.</summary>
    public static List<GameUser> AllUsers(this IVexaRaceSession session)
    {
        var all = new List<GameUser>(session.PartyUsers);
        all.AddRange(session.BotUsers);
        return all;
    }

    public static bool IsLocalUserId(this IVexaRaceSession session, string? userId) =>
        !string.IsNullOrEmpty(userId) && userId == session.LocalUser.UserId;
}

/// <summary>The race session over the game's networking system.</summary>
public sealed class VexaNetworkedRaceSession : IVexaRaceSession
{
    private readonly VexaReactiveNetworkingSystem networking;
    private Action<GameUser>? userLeft;

    public VexaNetworkedRaceSession(VexaReactiveNetworkingSystem networking) => this.networking = networking;

    public GameUser LocalUser => networking.LocalUser;
    public bool IsMaster => networking.IsMaster();
    public double ServerTime => networking.ServerTime;
    public IReadOnlyCollection<GameUser> PartyUsers => networking.PartyUsers;
    public IReadOnlyCollection<GameUser> BotUsers => networking.BotUsers;
    public string LastConnectedRoomCode => networking.LastConnectedRoomCode;

    public GameUser? FindUser(string? userId)
    {
        if (string.IsNullOrEmpty(userId)) return null;
        foreach (var u in networking.PartyUsers) if (u.UserId == userId) return u;
        foreach (var u in networking.BotUsers) if (u.UserId == userId) return u;
        return null;
    }

    public void SendTransaction(Transaction transaction) => networking.SendTransaction(transaction);
    public VexaRunnerController? SpawnRunner(GameUser owner) => networking.SpawnRunner(owner);
    public void DestroyRunner(VexaRunnerController runner) => networking.DestroyRunner(runner);

    public event Action<GameUser>? UserLeft
    {
        add
        {
            if (userLeft == null) networking.OnUserLeave += RaiseUserLeft;
            userLeft += value;
        }
        remove
        {
            userLeft -= value;
            if (userLeft == null) networking.OnUserLeave -= RaiseUserLeft;
        }
    }

    private void RaiseUserLeft(GameUser user) => userLeft?.Invoke(user);
}

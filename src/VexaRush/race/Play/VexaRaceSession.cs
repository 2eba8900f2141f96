using VexaRush.Core;
using VexaRush.Game.Networking;
using VexaRush.Net;

namespace VexaRush.Race.Play;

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

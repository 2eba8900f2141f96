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
    /// <summary>Whether runners can be created now: false while a networked session is away from its room (a drop).</summary>
    bool CanSpawnRunners => true;
    /// <summary>Creates a runner for the user through the room service.</summary>
    VexaRunnerController? SpawnRunner(GameUser owner);
    /// <summary>Destroys a runner on every device.</summary>
    void DestroyRunner(VexaRunnerController runner);
    /// <summary>The code of the room joined last.</summary>
    string LastConnectedRoomCode { get; }
    event Action<GameUser>? UserLeft;
}

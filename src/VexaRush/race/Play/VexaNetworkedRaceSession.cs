/*
 * Forwards the race code's session calls to the game's networking system, so nearly every read
 * reflects that system's present state. The one thing held here is the list of leave handlers.
 * VexaRaceSession.Find builds a new instance per call when no session is registered, so a handler
 * must be removed through the same instance it was added to.
 */
using VexaRush.Game.Networking;
using VexaRush.Net;

namespace VexaRush.Race.Play;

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

    public GameUser? FindUser(string? userId) => networking.FindUserById(userId);

    public void SendTransaction(Transaction transaction) => networking.SendTransaction(transaction);
    /// <summary>
    /// Read before SpawnRunner by the race screen, which spectates while this is false and retries
    /// on later fixed steps.
    /// </summary>
    public bool CanSpawnRunners => networking.IsInRoom;
    public VexaRunnerController? SpawnRunner(GameUser owner) => networking.SpawnRunner(owner);
    public void DestroyRunner(VexaRunnerController runner) => networking.DestroyRunner(runner);

    public event Action<GameUser>? UserLeft
    {
        add
        {
            // Tested before the handler is added, so only the first one hooks the networking
            // event; two handlers still share one hook, and each hears a leave once.
            if (userLeft == null) networking.OnUserLeave += RaiseUserLeft;
            userLeft += value;
        }
        remove
        {
            userLeft -= value;
            // Tested after the removal: with two handlers, the first removal keeps the hook and
            // the second releases it, so the networking system no longer references this object
            // through the event.
            if (userLeft == null) networking.OnUserLeave -= RaiseUserLeft;
        }
    }

    private void RaiseUserLeft(GameUser user) => userLeft?.Invoke(user);
}

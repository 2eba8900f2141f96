/*
 * Queues a restart request from the local user, which the session system writes to the room at the
 * end of the frame; no timer starts here.
 */
using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Net;

/// <summary>Asks the master for a group restart.</summary>
public class RestartGameController : Component
{
    public SystemsContainer? systems;

    public void RestartGame()
    {
        var net = (systems ??= SystemsContainer.For(Runtime)).GetSystem<ReactiveNetworkingSystem>();
        if (net == null) return;
        net.SendTransaction(new Transaction(net.LocalUser, RestartGameSystem.RESTART_GAME_TRANSACTION_KEY));
    }
}

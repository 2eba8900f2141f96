/*
 * Keeps the turn as one shared record of active user, direction and count. Seating comes from
 * OrderedPlayerSystem, which Init looks up, so Init must run before a neighbouring player is asked
 * for. Advancing edits the record in place; the master's frame step publishes it when IsDirty
 * finds a difference.
 */
using VexaRush.Core;

namespace VexaRush.Net;

/// <summary>Whose turn it is, following the seating of <see cref="OrderedPlayerSystem"/>.</summary>
[PropertyKey("Common.ReactiveNetworking.Utility.PlayerTurnSystem")]
public class PlayerTurnSystem : PropsSystem<PlayerTurnProps>, IInitSystem
{
    protected OrderedPlayerSystem? orderedPlayerSystem;

    public void Init() => orderedPlayerSystem = systems.GetSystem<OrderedPlayerSystem>();

    /// <summary>
    /// A change to a field not compared here would not get the record published by itself.
    /// </summary>
    public override bool IsDirty(PlayerTurnProps prevProps, PlayerTurnProps newProps) =>
        prevProps.activeUser != newProps.activeUser || prevProps.turnDirection != newProps.turnDirection || prevProps.turnCount != newProps.turnCount;

    public bool IsMyTurn => NetworkingSystem != null && Props.activeUser == NetworkingSystem.LocalUser.UserId;

    public bool IsActivePlayerConnected(List<GameUser> connectedUsers) => connectedUsers.Exists(u => u.UserId == Props.activeUser);

    /// <summary>The user whose turn it is, when the room knows them.</summary>
    public GameUser? GetActivePlayer()
    {
        var net = NetworkingSystem;
        return net != null && !string.IsNullOrEmpty(Props.activeUser) && net.ContainsUser(Props.activeUser) ? net.GetUser(Props.activeUser) : null;
    }

    public GameUser? GetNextPlayer() => NetworkingSystem?.GetUser(orderedPlayerSystem?.GetNextPlayer(Props.activeUser, Props.turnDirection));

    /// <summary>One step against the direction of play.</summary>
    public GameUser? GetLastPlayer() =>
        NetworkingSystem?.GetUser(orderedPlayerSystem?.GetNextPlayer(Props.activeUser, Props.turnDirection <= 0 ? 1 : -1));

    public void UpdatePlayerTurnToNext()
    {
        // Without a next player this stores null, and the count still rises.
        Props.activeUser = GetNextPlayer()?.UserId;
        // Going from 4 to 5 marks the record dirty even if the same user plays again.
        Props.turnCount++;
    }
}

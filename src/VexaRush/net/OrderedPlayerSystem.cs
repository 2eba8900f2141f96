namespace VexaRush.Net;

/// <summary>Keeps the players' seats: players keep their seats, newcomers sit at the end, leavers' seats close up.</summary>
[PropertyKey("Common.ReactiveNetworking.Utility.OrderedPlayerSystem")]
public class OrderedPlayerSystem : PropsSystem<OrderedPlayerProps>
{
    public override bool IsDirty(OrderedPlayerProps prevProps, OrderedPlayerProps newProps) =>
        !prevProps.orderedPlayers.SequenceEqual(newProps.orderedPlayers);

    public void UpdatePlayerOrder(List<GameUser> playersInGame)
    {
        var order = Props.orderedPlayers;
        foreach (var user in playersInGame)
            if (!order.Contains(user.UserId)) order.Add(user.UserId);
        for (int i = order.Count - 1; i >= 0; i--)
            if (!playersInGame.Exists(u => u.UserId == order[i])) order.RemoveAt(i);
    }

    /// <summary>The seat one step from <paramref name="currentUser"/> in <paramref name="direction"/>, wrapping; none when nobody is seated.</summary>
    public string? GetNextPlayer(string? currentUser, int direction)
    {
        var order = Props.orderedPlayers;
        if (order.Count == 0) return null;
        int at = currentUser == null ? -1 : order.IndexOf(currentUser);
        int target = at < 0 ? 0 : at + direction;
        if (target < 0) return order[^1];
        if (target >= order.Count) return order[0];
        return order[target];
    }
}

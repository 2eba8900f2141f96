namespace VexaRush.Rooms.Server;

public sealed partial class RoomServerCore
{
    /// <summary>
    /// The rooms a game nearby may be told about: visible, open, with someone in them, named like a room code.
    /// At most <paramref name="max"/>, the fullest first.
    /// </summary>
    internal List<(string Name, int Players, string? Host)> ListedRooms(int max)
    {
        var list = new List<(string Name, int Players, string? Host)>();
        foreach (var r in rooms.Values)
        {
            if (!r.Options.IsVisible || !r.Options.IsOpen || !Transport.Udp.DiscoveryWire.IsRoomCode(r.Name)) continue;
            int active = r.Players.Count(p => p.Active);
            if (active > 0) list.Add((r.Name, active, HostOf(r.Name)));
        }
        list.Sort((a, b) => b.Players != a.Players ? b.Players.CompareTo(a.Players) : string.CompareOrdinal(a.Name, b.Name));
        if (list.Count > max) list.RemoveRange(max, list.Count - max);
        return list;
    }

    /// <summary>The nickname of the room's master (the player whose game runs it), or none.</summary>
    internal string? HostOf(string name) =>
        rooms.TryGetValue(name, out var r) && r.Find(r.MasterActor) is { Active: true } master && master.Nickname.Length > 0 ? master.Nickname : null;

    /// <summary>Whether a room of that name can be joined here: it exists, is open and has someone in it.</summary>
    internal bool HoldsOpenRoom(string name) =>
        rooms.TryGetValue(name, out var r) && r.Options.IsOpen && r.Players.Any(p => p.Active);

    /// <summary>The names of the rooms <see cref="HoldsOpenRoom"/> holds, named like room codes.</summary>
    internal IEnumerable<string> OpenRoomCodes()
    {
        foreach (var (name, r) in rooms)
            if (r.Options.IsOpen && Transport.Udp.DiscoveryWire.IsRoomCode(name) && r.Players.Any(p => p.Active))
                yield return name;
    }
}

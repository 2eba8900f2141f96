namespace VexaRush.Net;

/// <summary>A fixed seating order of the room's players, as user ids.</summary>
public class OrderedPlayerProps : INetworkSerializable
{
    public const string ORDERED_PLAYERS_KEY = "orderedPlayers";

    public List<string> orderedPlayers = new();

    /// <summary>
    /// The array is a copy, so later edits to the list leave a map made earlier unchanged.
    /// </summary>
    public Dictionary<string, object?>? ToDictionary() => new() { [ORDERED_PLAYERS_KEY] = orderedPlayers.ToArray() };

    public void FromDictionary(IDictionary<string, object?>? map)
    {
        // Clearing comes first, so a null map or missing key leaves nobody seated.
        orderedPlayers.Clear();
        if (map.GetStringArray(ORDERED_PLAYERS_KEY) is { } ids) orderedPlayers.AddRange(ids);
    }
}

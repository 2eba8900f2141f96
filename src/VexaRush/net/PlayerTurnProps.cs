/*
 * Carries the turn state as three dictionary entries, falling back to a count of -1 and a
 * direction of 1.
 */
namespace VexaRush.Net;

/// <summary>Whose turn it is, how many turns were played and the direction of play.</summary>
public class PlayerTurnProps : INetworkSerializable
{
    public const string ACTIVE_USER_KEY = "activeUser";
    public const string TURN_COUNT_KEY = "turnCount";
    public const string TURN_DIRECTION_KEY = "turnDirection";

    public string? activeUser = "";
    public int turnCount = -1;
    public int turnDirection = 1;

    public Dictionary<string, object?>? ToDictionary() => new()
    {
        [ACTIVE_USER_KEY] = activeUser,
        [TURN_COUNT_KEY] = turnCount,
        [TURN_DIRECTION_KEY] = turnDirection,
    };

    public void FromDictionary(IDictionary<string, object?>? map)
    {
        // A null map leaves activeUser null, while a newly constructed record has an empty string
        // there, so the two differ in that field alone.
        if (map == null)
        {
            activeUser = null;
            turnCount = -1;
            turnDirection = 1;
            return;
        }
        activeUser = map.Get<string>(ACTIVE_USER_KEY);
        turnCount = map.Get(TURN_COUNT_KEY, -1);
        turnDirection = map.Get(TURN_DIRECTION_KEY, 1);
    }
}

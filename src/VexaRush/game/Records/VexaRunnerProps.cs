using VexaRush.Net;

namespace VexaRush.Game.Records;

/// <summary>One participant's runner record (bots included): ready flag, character and colour, finishing time, racing now.</summary>
public sealed class VexaRunnerProps : INetworkSerializable, IEquatable<VexaRunnerProps>
{
    public const string PLAYER_READY_KEY = "playerReady";
    public const string SKIN_INDEX_KEY = "skinIndex";
    public const string CHARACTER_KEY = "character";
    public const string TIME_FINSHED_KEY = "timeFinished";
    public const string IN_ROUND = "inRound";

    /// <summary>The finishing time of a runner that has not finished.</summary>
    public const double NOT_FINISHED = -1;

    public bool PlayerReady;
    /// <summary>The chosen colour (palette index); −1 when nothing is chosen yet.</summary>
    public int SkinIndex = -1;
    /// <summary>The chosen character id; none when nothing is chosen yet.</summary>
    public string? CharacterId;
    /// <summary>Server seconds at which the runner began finishing; −1 when not finished.</summary>
    public double TimeFinished = NOT_FINISHED;
    public bool InRound;

    public Dictionary<string, object?>? ToDictionary() => new()
    {
        [PLAYER_READY_KEY] = PlayerReady,
        [SKIN_INDEX_KEY] = SkinIndex,
        [CHARACTER_KEY] = CharacterId,
        [TIME_FINSHED_KEY] = TimeFinished,
        [IN_ROUND] = InRound,
    };

    public void FromDictionary(IDictionary<string, object?>? map)
    {
        PlayerReady = map.Get<bool>(PLAYER_READY_KEY);
        SkinIndex = map.Get(SKIN_INDEX_KEY, -1);
        CharacterId = map.Get<string>(CHARACTER_KEY);
        TimeFinished = map.Get(TIME_FINSHED_KEY, NOT_FINISHED);
        InRound = map.Get<bool>(IN_ROUND);
    }

    /// <summary>The fields of another runner record as they are (each survives its dictionary form unchanged).</summary>
    public void CopyFrom(INetworkSerializable source)
    {
        if (source is not VexaRunnerProps other)
        {
            FromDictionary(source.ToDictionary());
            return;
        }
        (PlayerReady, SkinIndex, CharacterId, TimeFinished, InRound) =
            (other.PlayerReady, other.SkinIndex, other.CharacterId, other.TimeFinished, other.InRound);
    }

    /// <summary>Clears the per-race flags; the returned entries are what a (re)joining user's stored record is overlaid with.</summary>
    public Dictionary<string, object?> InitializeValues()
    {
        InRound = false;
        PlayerReady = false;
        return new Dictionary<string, object?> { [PLAYER_READY_KEY] = false, [IN_ROUND] = false };
    }

    public bool Equals(VexaRunnerProps? other) =>
        other != null
        && PlayerReady == other.PlayerReady
        && SkinIndex == other.SkinIndex
        && CharacterId == other.CharacterId
        && TimeFinished.Equals(other.TimeFinished)
        && InRound == other.InRound;

    public override bool Equals(object? obj) => Equals(obj as VexaRunnerProps);

    public override int GetHashCode() => HashCode.Combine(PlayerReady, SkinIndex, CharacterId, TimeFinished, InRound);

    public override string ToString() => $"ready={PlayerReady} char={CharacterId}/{SkinIndex} finished={TimeFinished:F3} inRound={InRound}";
}

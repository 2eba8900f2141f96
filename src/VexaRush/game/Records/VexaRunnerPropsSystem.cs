using VexaRush.Game.CharacterSelect;
using VexaRush.Net;
using VexaRush.Race.Play;

namespace VexaRush.Game.Records;

/// <summary>
/// The runner records, one per participant, bots included, published by the master. Also this device's
/// registry of live runner objects and the race's standings and results.
/// </summary>
[PropertyKey("VexaRush.VexaRunnerPropsSystem")]
public sealed partial class VexaRunnerPropsSystem : PlayerPropsSystem<VexaRunnerProps>
{
    /// <summary>The runner objects that exist on this device, in the order they were registered.</summary>
    public readonly List<VexaRunnerController> instantiatedRunners = new();

    /// <summary>A runner object was created on this device (local or remote) and registered.</summary>
    public event Action<VexaRunnerController>? RunnerRegistered;

    public void SetEndTime(GameUser user, double timeFinished)
    {
        if (Props.TryGetValue(user, out var record)) record.TimeFinished = timeFinished;
    }

    public void ResetAllEndTimes()
    {
        foreach (var record in Props.Values) record.TimeFinished = VexaRunnerProps.NOT_FINISHED;
    }

    /// <summary>Every human is ready again (bots are readied during matchmaking).</summary>
    public void SetAllUsersReady()
    {
        foreach (var (user, record) in Props)
            if (!user.IsBotUser) record.PlayerReady = true;
    }

    public void SetAllConfirmedInRound()
    {
        foreach (var record in Props.Values)
            if (record.PlayerReady) record.InRound = true;
    }

    /// <summary>Every human's ready flag off: who is in the room changed, and everyone left confirms again.</summary>
    public void ClearAllReady()
    {
        foreach (var (user, record) in Props)
            if (!user.IsBotUser) record.PlayerReady = false;
    }

    /// <summary>Back at the launchpad: the runners that raced are neither in the round nor ready any more.</summary>
    public void ResetAllReadyState()
    {
        foreach (var record in Props.Values)
        {
            if (!record.InRound) continue;
            record.InRound = false;
            record.PlayerReady = false;
        }
    }

    /// <summary>
    /// Readies every bot and dresses the ones that have no character or colour yet, each apart from the runners
    /// already dressed (humans and earlier bots), so that a bot never looks like the player beside it.
    /// </summary>
    public void ReadyAndConfirmAllBots()
    {
        var characters = systems?.GetSystem<VexaCharacterDataSystem>();
        var worn = new List<(string characterId, int paletteIndex, bool isBot)>();
        foreach (var (user, record) in Props)
            if (record.CharacterId != null && record.SkinIndex >= 0) worn.Add((record.CharacterId, record.SkinIndex, user.IsBotUser));
        foreach (var (user, record) in Props)
        {
            if (!user.IsBotUser) continue;
            record.PlayerReady = true;
            if (record.CharacterId != null && record.SkinIndex >= 0) continue;
            var (id, palette) = characters?.GetDistinctSkin(worn) ?? (VexaCharacterDataSystem.DEFAULT_CHARACTER_ID, 0);
            record.CharacterId = id;
            record.SkinIndex = palette;
            worn.Add((id, palette, true));
        }
    }

    public override bool IsDirty(GameUser user, VexaRunnerProps prevProps, VexaRunnerProps newProps) => !prevProps.Equals(newProps);

    /// <summary>A (re)joining user's stored record comes back neither ready nor in the round; the master republishes it.</summary>
    public override IDictionary<string, object?>? InitPlayerProps(GameUser user)
    {
        ForceDirty = true;
        return new VexaRunnerProps().InitializeValues();
    }
}

using VexaRush.Net;

namespace VexaRush.Game.Records;

public sealed partial class VexaRunnerPropsSystem
{
    public int GetInRoundCount() => Props.Values.Count(r => r.InRound);

    /// <summary>Every user racing in this round has a live runner on this device.</summary>
    public bool EveryRacerHasARunner() => Props.All(e => !e.Value.InRound || GetRunnerForUser(e.Key.UserId) != null);

    public bool AreAllRunnersInRound() => Props.Values.All(r => r.InRound);

    /// <summary>No runner of the round is still without a finishing time; records outside the round are ignored.</summary>
    public bool AreAllRunnersFinished() =>
        !Props.Values.Any(r => r.InRound && r.TimeFinished == VexaRunnerProps.NOT_FINISHED);

    /// <summary>Every record is ready, bots included.</summary>
    public bool AreAllPlayersReady() => Props.Values.All(r => r.PlayerReady);

    public bool AreAllRemotePlayersReady() => Props.All(e => e.Key.IsLocalUser || e.Value.PlayerReady);

    public bool IsPlayerReady(GameUser user) => Props.TryGetValue(user, out var r) && r.PlayerReady;

    public bool IsUserFinished(GameUser user) => Props.TryGetValue(user, out var r) && r.TimeFinished > 0;

    public bool IsRunnerInGame(GameUser user) => Props.TryGetValue(user, out var r) && r.InRound;

    public double GetTimeFinished(GameUser user) => Props.TryGetValue(user, out var r) ? r.TimeFinished : VexaRunnerProps.NOT_FINISHED;

    public string? GetCharacter(GameUser user) => Props.TryGetValue(user, out var r) ? r.CharacterId : null;

    public int GetSkinIndex(GameUser user) => Props.TryGetValue(user, out var r) ? r.SkinIndex : -1;

    /// <summary>The user's row: seconds from <paramref name="startTime"/>, computed in 32-bit floats as the end screen shows them.</summary>
    public VexaRunnerResult GetResult(GameUser user, float startTime) => new()
    {
        Name = user.FirstName,
        User = user,
        TimeFinished = (float)GetTimeFinished(user) - startTime,
    };

    /// <summary>
    /// The finishers ranked by time; rows at or before the start are left out. Rows whose 32-bit times are equal
    /// are ranked by the exact server times and then by user id, not by the record table: every device orders its
    /// table differently (its own user first), and every device must show the same ranking.
    /// </summary>
    public List<VexaRunnerResult> GetSortedResults(float startTime)
    {
        var rows = new List<(VexaRunnerResult row, double exact)>();
        foreach (var (user, record) in Props)
        {
            if (record.TimeFinished == VexaRunnerProps.NOT_FINISHED) continue;
            var r = GetResult(user, startTime);
            if (r.TimeFinished > 0) rows.Add((r, record.TimeFinished));
        }
        return rows.OrderBy(r => r.row.TimeFinished)
            .ThenBy(r => r.exact)
            .ThenBy(r => r.row.User?.UserId, StringComparer.Ordinal)
            .Select(r => r.row)
            .ToList();
    }

    /// <summary>The place a runner finishing now would take: 1 + the number of finished records.</summary>
    public int GetPlacementPostion() => 1 + Props.Values.Count(r => r.TimeFinished > VexaRunnerProps.NOT_FINISHED);

    /// <summary>The record owner with that user id, or none.</summary>
    public GameUser? FindUser(string? userId)
    {
        if (string.IsNullOrEmpty(userId)) return null;
        foreach (var user in Props.Keys)
            if (user.UserId == userId) return user;
        return null;
    }
}

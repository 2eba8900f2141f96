namespace VexaRush.Server.Cloud;

/// <summary>
/// Bytes of analytics each user, and everyone together, may have stored per UTC day: the most the analytics can
/// add to the disk in a day, whoever sends them. Counted in memory: a restart forgives the day so far, which costs at most
/// one more day's quota.
/// </summary>
public sealed class AnalyticsQuota(long perUserPerDay, long totalPerDay)
{
    private readonly Dictionary<string, long> users = new(StringComparer.Ordinal);
    private long day = -1;
    private long total;

    /// <summary>Takes <paramref name="bytes"/> from the user's and the day's quota, or nothing when either would be exceeded.</summary>
    public bool TryTake(string userId, long bytes, DateTimeOffset now)
    {
        lock (users)
        {
            Roll(now);
            var used = users.GetValueOrDefault(userId);
            if (used + bytes > perUserPerDay || total + bytes > totalPerDay) return false;
            users[userId] = used + bytes;
            total += bytes;
            return true;
        }
    }

    /// <summary>Gives back what <see cref="TryTake"/> took for a batch that was not stored after all.</summary>
    public void Return(string userId, long bytes, DateTimeOffset now)
    {
        lock (users)
        {
            Roll(now);
            if (!users.TryGetValue(userId, out var used)) return;
            users[userId] = Math.Max(0, used - bytes);
            total = Math.Max(0, total - bytes);
        }
    }

    private void Roll(DateTimeOffset now)
    {
        var today = now.ToUnixTimeMilliseconds() / 86_400_000;
        if (today == day) return;
        day = today;
        users.Clear();
        total = 0;
    }
}

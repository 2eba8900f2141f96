namespace VexaRush.Replays;

/// <summary>
/// Whether several devices' replays of one race tell the same race: the same course, the same results in the same
/// order, and the same hits (victim, kind) at times within <see cref="HIT_TIME_BOUND"/> of each other. A hit is asked
/// of a replay only where that replay was receiving the victim's states at the time (a device that was cut off or had
/// not yet joined cannot have seen it), and only where the replay that has it shows the state held for
/// <see cref="MIN_HELD"/> or more: states arrive in samples sent 20 times a second without resending, so a freeze left
/// at once by a jetpack may reach one device in a single sample and another in none.
/// <para>
/// A replay knows when a hit began only as closely as it saw the victim: the hit is read off the first sample in the
/// new state, and the victim entered that state after the replay's sample before it. A device that was cut off while
/// the victim was hit sees it first when its states come again, so its hit may be late by as long as it was cut off.
/// Such a hit is asked of the other replay anywhere from that earlier sample (at the latest the bound before the
/// hit) to the bound after it; every state is stamped with its sender's clock, so no device can have seen the hit
/// begin before that sample.
/// </para>
/// </summary>
public static class ReplayComparison
{
    /// <summary>
    /// Seconds two devices' times of one hit may differ. Every device stamps a state with its sender's room clock, so a
    /// hit is seen at the same time unless the state that first showed it was lost; then the next one shows it, a
    /// twentieth of a second later for each one lost.
    /// </summary>
    public const float HIT_TIME_BOUND = 0.5f;
    /// <summary>Seconds around a hit within which a replay must hold samples of the victim to be asked for it.</summary>
    public const float COVERAGE = 0.3f;
    /// <summary>Seconds a hit state must last in the replay that has it before another replay is asked for it: five samples.</summary>
    public const float MIN_HELD = 0.25f;
    private const float RESULT_TIME_BOUND = 0.002f;

    /// <summary>What differs between the first replay and each other one; empty when they agree.</summary>
    public static List<string> Differences(IReadOnlyList<(string device, Replay replay)> replays)
    {
        var problems = new List<string>();
        if (replays.Count < 2) return problems;
        var (firstName, first) = replays[0];
        for (int i = 1; i < replays.Count; i++)
        {
            var (name, other) = replays[i];
            if (other.Seed != first.Seed || other.SceneSkin != first.SceneSkin)
                problems.Add($"{name} raced course {other.Seed}/{other.SceneSkin}, {firstName} {first.Seed}/{first.SceneSkin}");
            var a = Ranking(first);
            var b = Ranking(other);
            if (a.Count != b.Count || a.Zip(b).Any(p => p.First.id != p.Second.id || MathF.Abs(p.First.time - p.Second.time) > RESULT_TIME_BOUND))
                problems.Add($"{name} ranks {Text(b)}, {firstName} {Text(a)}");
            MissingHits(first, other, firstName, name, problems);
            MissingHits(other, first, name, firstName, problems);
        }
        return problems;
    }

    private static List<(string id, float time)> Ranking(Replay r) =>
        r.Results.Select(x => (r.Runners[x.Runner].UserId, x.TimeFinished)).ToList();

    private static string Text(List<(string id, float time)> ranking) => string.Join(",", ranking.Select(x => x.id));

    /// <summary>The hits of <paramref name="from"/> that <paramref name="to"/> should show and does not.</summary>
    private static void MissingHits(Replay from, Replay to, string fromName, string toName, List<string> problems)
    {
        double shift = from.ClockOrigin - to.ClockOrigin;
        foreach (var hit in Hits(from))
        {
            int victim = to.RunnerIndex(from.Runners[hit.Runner].UserId);
            float t = (float)(hit.Time + shift);
            if (victim < 0 || Held(from.Runners[hit.Runner].Track, hit.Time, hit.State) < MIN_HELD || !Covers(to.Runners[victim].Track, t)) continue;
            float earliest = MathF.Min(t - HIT_TIME_BOUND, (float)(SampleBefore(from.Runners[hit.Runner].Track, hit.Time) + shift));
            bool found = to.Events.Any(e => e.Kind == ReplayEventKind.Hit && e.Runner == victim && e.State == hit.State
                && e.Time >= earliest && e.Time <= t + HIT_TIME_BOUND)
                || FirstSampleShows(to.Runners[victim].Track, hit.State, t - HIT_TIME_BOUND, t + HIT_TIME_BOUND);
            if (!found)
                problems.Add($"{toName} has no hit ({(Race.VexaRunner.RunnerState)hit.State}) on {from.Runners[hit.Runner].Name} at {hit.Time:F2} s that {fromName} has");
        }
    }

    /// <summary>
    /// Whether the track's first sample, between <paramref name="from"/> and <paramref name="to"/>, already shows
    /// <paramref name="state"/>: a device that began receiving the runner (back in the room, or just joined) while it
    /// was hit shows the hit without ever seeing it begin, and a replay records no hit on a runner's first sample.
    /// </summary>
    private static bool FirstSampleShows(ReplayTrack track, byte state, float from, float to) =>
        track.Count > 0 && track.States[0] == state && track.Times[0] >= from && track.Times[0] <= to;

    /// <summary>The time of the last sample before <paramref name="t"/>; <paramref name="t"/> itself when there is none.</summary>
    private static float SampleBefore(ReplayTrack track, float t)
    {
        float before = t;
        for (int i = 0; i < track.Count && track.Times[i] < t; i++) before = track.Times[i];
        return before;
    }

    private static IEnumerable<ReplayEvent> Hits(Replay r) => r.Events.Where(e => e.Kind == ReplayEventKind.Hit);

    /// <summary>Seconds the track holds <paramref name="state"/> from the sample at <paramref name="t"/> to the next sample in another state (or its last).</summary>
    private static float Held(ReplayTrack track, float t, byte state)
    {
        int i = 0;
        while (i < track.Count && track.Times[i] < t) i++;
        int j = i;
        while (j < track.Count && track.States[j] == state) j++;
        if (j >= track.Count) j = track.Count - 1;
        return j < i ? 0f : track.Times[j] - t;
    }

    private static bool Covers(ReplayTrack track, float t)
    {
        bool before = false, after = false;
        for (int i = 0; i < track.Count; i++)
        {
            float d = track.Times[i] - t;
            if (d <= 0 && d >= -COVERAGE) before = true;
            if (d >= 0 && d <= COVERAGE) after = true;
        }
        return before && after;
    }
}

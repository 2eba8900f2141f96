namespace VexaRush.Sim.Tests;

/// <summary>The simulator's hit checks: every hit shown alike on every device, every hazard used up once.</summary>
public class SimHitCheckTests
{
    /// <summary>
    /// Each device used to decide the hits on its own runners, so one trap or missile could hit several runners and a
    /// missile end differently on two screens; a run must find hits to check and none of those.
    /// </summary>
    [Fact]
    public void Hits_in_full_public_rooms_over_a_lossy_link_show_alike_and_use_each_hazard_once()
    {
        var (options, error) = SimOptions.Parse(["--rooms", "2", "--humans", "5", "--mode", "public", "--races", "1",
            "--latency", "100", "--jitter", "30", "--loss", "5", "--seed", "hits-ci"]);
        Assert.Null(error);
        var lines = new List<string>();
        var result = SimRun.Run(options! with { Threads = 2 }, line => { lock (lines) lines.Add(line); });
        string why = string.Join("\n", lines.Concat(result.Failures));

        var hits = Assert.IsType<SimHitCounts>(result.Hits);
        Assert.True(hits.HitsChecked > 0, "no hit to check: " + result.SummaryLine());
        Assert.Equal((0, 0, 0), (hits.HitMismatch, hits.HazardMultiHits, hits.HazardEndMismatch));
        Assert.True(result.Passed, why);
        Assert.Contains($"hits_checked={hits.HitsChecked} hit_mismatch=0 hazard_multi_hits=0", result.SummaryLine());
    }
}

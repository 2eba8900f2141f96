using System.Text.RegularExpressions;

namespace VexaRush.Sim.Tests;

/// <summary>Small simulator runs on loopback, with delay and loss, as CI can afford them.</summary>
public class SimRunTests
{
    /// <summary>
    /// The flags must be valid, as a parse error fails the test before anything runs.
    /// </summary>
    private static (SimResult result, List<string> lines) Run(params string[] args)
    {
        var (options, error) = SimOptions.Parse(args);
        Assert.Null(error);
        var lines = new List<string>();
        // With two threads at work, lines may be reported at the same time, and List does not
        // allow that without a lock.
        var result = SimRun.Run(options! with { Threads = 2 }, line => { lock (lines) lines.Add(line); });
        return (result, lines);
    }

    [Fact]
    public void Two_rooms_race_twice_over_a_lossy_link_and_agree_everywhere()
    {
        var (result, lines) = Run("--rooms", "2", "--humans", "2", "--mode", "public", "--races", "2",
            "--latency", "60", "--jitter", "20", "--loss", "2", "--seed", "ci");

        Assert.True(result.Passed, string.Join("\n", lines.Concat(result.Failures)));
        Assert.Equal((4, 4, 0, 0), (result.Races, result.Completed, result.CourseMismatch, result.ResultMismatch));
        // Players and bots alike pick up and use power-ups, and some of them hit the master's runners.
        Assert.True(result.PowerUps > 0, result.SummaryLine());
        // Four racers a room: two humans and the two bots the room is filled with.
        var races = lines.Where(l => Regex.IsMatch(l, @"^room \d race \d: 1\. ")).ToList();
        Assert.Equal(4, races.Count);
        Assert.All(races, l =>
        {
            Assert.Matches(@" 4\. \S+ \d+\.\d{3}$", l);
            Assert.DoesNotMatch(@" 5\. ", l);
            Assert.Equal(2, Regex.Matches(l, @"\(bot\)").Count);
        });
        Assert.Matches(@"^summary: races=4 completed=4 stuck_races=0 unstarted_races=0 course_mismatch=0 result_mismatch=0 missing_rows=0 too_fast=0 duplicate_runners=0 warnings=\d+ max_divergence=\d+\.\d\d powerups=\d+ effects=\d+ hits_checked=\d+ hit_mismatch=0 hazard_multi_hits=0 hazard_end_mismatch=0 replays_compared=\d+ replay_mismatch=0 sim_seconds=\d+ wall_seconds=\d+$",
            result.SummaryLine());
    }

    [Theory]
    [InlineData("master-leaves")]
    [InlineData("guest-drops")]
    [InlineData("guest-rejoins")]
    public void A_room_survives_each_fault(string fault)
    {
        // With three humans, two are left to race on when one of them leaves or drops.
        var (result, lines) = Run("--rooms", "1", "--humans", "3", "--races", "1", "--latency", "40", "--loss", "1", "--fault", fault);
        Assert.True(result.Passed, string.Join("\n", lines.Concat(result.Failures)));
        // A run in which the fault never took place could pass too, so the log has to show it.
        Assert.Contains(lines, l => l.Contains("fault:"));
    }

    /// <summary>
    /// Faults placed where races broke: the master leaving in the countdown's last instant left the bots standing,
    /// and a guest returning by the code brought back a second runner. Every race must end with every row.
    /// </summary>
    [Theory]
    [InlineData("master-leaves", "countdown-0.1")]
    [InlineData("master-leaves", "race+0.05")]
    [InlineData("guest-drops", "race+0.5")]
    [InlineData("guest-rejoins", "countdown-1")]
    public void A_room_survives_a_fault_placed_in_the_countdown_or_the_first_second(string fault, string at)
    {
        var (result, lines) = Run("--rooms", "2", "--humans", "3", "--races", "2", "--latency", "40", "--loss", "1", "--fault", fault, "--fault-at", at, "--seed", "at-" + at);
        Assert.True(result.Passed, string.Join("\n", lines.Concat(result.Failures)));
        Assert.Equal((4, 0, 0, 0), (result.Completed, result.StuckRaces, result.DuplicateRunners, result.MissingRows));
        Assert.Equal(2, lines.Count(l => l.Contains("fault:") && l.EndsWith(" at " + at)));
    }

    /// <summary>With the configuration's real player time-to-live, a blink of the link must not cost a guest its place or its runner mid-race.</summary>
    [Fact]
    public void A_dropped_guest_comes_back_as_the_same_participant_with_its_runner()
    {
        var (result, lines) = Run("--rooms", "1", "--humans", "3", "--races", "1", "--fault", "guest-drops");
        Assert.True(result.Passed, string.Join("\n", lines.Concat(result.Failures)));
        // The pattern leaves the time, actor and view numbers open and fixes the wording, so it
        // relies on the simulator itself to compare participant and runner.
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^room 1 race 1: guest R1P\d back after \d+\.\d s as the same participant \(actor #\d+\) with its runner \(view \d+\)$"));
    }

    /// <summary>A lone player met the invite prompt and the stand-in kept pressing the mode button behind it: no race began.</summary>
    [Fact]
    public void A_room_of_one_human_races_the_bots()
    {
        var (result, lines) = Run("--rooms", "1", "--humans", "1", "--races", "2");
        Assert.True(result.Passed, string.Join("\n", lines.Concat(result.Failures)));
        Assert.Equal((2, 2), (result.Races, result.Completed));
    }

    [Fact]
    public void Private_rooms_race_without_bots()
    {
        var (result, lines) = Run("--rooms", "1", "--humans", "3", "--mode", "private", "--races", "1");
        Assert.True(result.Passed, string.Join("\n", lines));
        // Single also fails the test if the race's result line is missing or appears twice.
        Assert.DoesNotContain("(bot)", lines.Single(l => l.StartsWith("room 1 race 1:")));
    }

    [Theory]
    [InlineData("zero rooms", new[] { "--rooms", "0" }, "--rooms")]
    [InlineData("unknown mode", new[] { "--mode", "solo" }, "--mode")]
    [InlineData("unknown transport", new[] { "--transport", "ipx" }, "--transport")]
    [InlineData("loss over 100", new[] { "--loss", "120" }, "--loss")]
    [InlineData("missing value", new[] { "--races" }, "--races")]
    [InlineData("unknown flag", new[] { "--speed", "2" }, "--speed")]
    [InlineData("fault without a guest", new[] { "--fault", "guest-drops" }, "--humans 2")]
    [InlineData("fault placed nowhere", new[] { "--fault-at", "halfway" }, "--fault-at")]
    public void Bad_command_lines_are_refused_with_the_flag_named(string _, string[] args, string named)
    {
        var (options, error) = SimOptions.Parse(args);
        Assert.Null(options);
        Assert.Contains(named, error);
    }
}

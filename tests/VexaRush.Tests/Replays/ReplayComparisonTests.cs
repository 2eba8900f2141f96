using VexaRush.Replays;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Tests.Replays;

public class ReplayComparisonTests
{
    private const double SERVER_START = 1010.0;

    /// <summary>
    /// One device's replay of a race in which "v" runs and is stunned from <paramref name="stunFrom"/> to
    /// <paramref name="stunTo"/> (room clock, seconds after <see cref="SERVER_START"/>; none when negative), sent 20 times a
    /// second; the device receives the states sent at the times <paramref name="receives"/> allows.
    /// </summary>
    private static Replay Device(string recorder, double origin, double stunFrom, double stunTo, Func<double, bool> receives)
    {
        var r = new ReplayRecorder();
        r.Begin(origin, "seed", 0, "public", recorder, 0);
        r.AddRunner("v", "V", "vexa", 0, false);
        for (int frame = 0; frame <= 20 * 20; frame++)
        {
            double t = frame / 20.0;
            if (!receives(t)) continue;
            var state = stunFrom >= 0 && t >= stunFrom && t < stunTo ? RunnerState.Stunned : RunnerState.Running;
            r.Sample("v", SERVER_START + t, (float)t * 7f, 0, (byte)state);
        }
        return r.Finish([]);
    }

    private static bool Always(double _) => true;

    // Cut off from 11.3 s, back with the states sent from 13.1 s on.
    private static bool CutOff(double t) => t < 11.3 || t >= 13.1;

    [Fact]
    public void a_device_cut_off_while_a_runner_was_hit_agrees_with_one_that_saw_the_hit_begin()
    {
        var watcher = Device("w", SERVER_START - 0.15, 12.0, 13.4, Always);
        var returning = Device("c", SERVER_START - 0.05, 12.0, 13.4, CutOff);
        // The returning device reads the hit off the first state it has again, long after it began.
        var late = Assert.Single(returning.Events, e => e.Kind == ReplayEventKind.Hit);
        Assert.True(late.Time + returning.ClockOrigin - SERVER_START > 13.0, $"hit at {late.Time} s");

        Assert.Empty(ReplayComparison.Differences([("watcher", watcher), ("returning", returning)]));
        Assert.Empty(ReplayComparison.Differences([("returning", returning), ("watcher", watcher)]));
    }

    [Fact]
    public void a_hit_seen_late_is_still_asked_of_a_device_that_saw_the_runner_throughout()
    {
        // The watcher saw no stun at all, or one that began before the returning device last saw the runner run.
        foreach (var (stunFrom, stunTo) in new[] { (-1.0, -1.0), (11.0, 13.4) })
        {
            var watcher = Device("w", SERVER_START - 0.15, stunFrom, stunTo, Always);
            var returning = Device("c", SERVER_START - 0.05, 12.0, 13.4, CutOff);

            var problems = ReplayComparison.Differences([("watcher", watcher), ("returning", returning)]);

            Assert.Contains(problems, p => p.StartsWith("watcher has no hit (Stunned) on V at ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void a_hit_one_device_saw_begin_is_asked_within_the_bound_of_another_that_saw_the_runner_throughout()
    {
        var first = Device("a", SERVER_START, 12.0, 13.4, Always);
        var second = Device("b", SERVER_START, 12.0 + ReplayComparison.HIT_TIME_BOUND + 0.2, 13.4, Always);

        var problems = ReplayComparison.Differences([("a", first), ("b", second)]);

        Assert.Contains("b has no hit (Stunned) on V at 12.00 s that a has", problems);
    }
}

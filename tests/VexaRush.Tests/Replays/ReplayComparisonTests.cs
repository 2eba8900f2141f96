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

    [Theory]
    // Back in the room (or just joined) from 12.05 s, while the runner was stunned from 12.0 s: its first sample of the
    // runner shows the stun, so it shows the hit that the watcher, whose states from 12.0 to 12.1 s were lost, reads
    // off 12.1 s.
    [InlineData(12.0, true)]
    // The same device seeing the runner run at that time saw no hit.
    [InlineData(-1.0, false)]
    public void a_device_whose_first_sample_shows_a_hit_state_showed_that_hit(double stunFrom, bool agrees)
    {
        var watcher = Device("w", SERVER_START, 12.0, 13.4, t => t < 12.0 || t >= 12.1);
        var joiner = Device("j", SERVER_START, stunFrom, 13.4, t => t >= 12.05);
        Assert.DoesNotContain(joiner.Events, e => e.Kind == ReplayEventKind.Hit);

        var problems = ReplayComparison.Differences([("watcher", watcher), ("joiner", joiner)]);

        Assert.True(agrees == (problems.Count == 0), string.Join("; ", problems));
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

    /// <summary>
    /// Two devices' replays of one runner, sampled 20 times a second; from 4 s the runner is stunned for
    /// <paramref name="stunned"/> seconds, which the second device shows only with <paramref name="seen"/>.
    /// </summary>
    private static Replay StunnedFor(float stunned, bool seen)
    {
        var recorder = new ReplayRecorder();
        recorder.Begin(1000.0, "seed", 0, "public", "u0", 1_760_000_000_000);
        recorder.AddRunner("u0", "Runner 0", "vexa", 0, isBot: false);
        recorder.SetStart(1001.0);
        for (int frame = 0; frame <= 160; frame++)
        {
            float t = frame / 20f;
            var state = t < 1 ? RunnerState.Idle : RunnerState.Running;
            if (seen && t >= 4f && t < 4f + stunned - 0.001f) state = RunnerState.Stunned;
            recorder.Sample("u0", 1000.0 + t, 7.4f * t, 0.25f, (byte)state);
        }
        return recorder.Finish(Array.Empty<(string, float)>());
    }

    public static TheoryData<string, float, bool> MissingStuns => new()
    {
        // Left at once (a jetpack out of it): one sample carried it, and it was lost on the way to the other device.
        { "a stun held for one sample", 0.05f, false },
        { "a stun held for two samples", 0.1f, false },
        // Held for many samples: a device that was receiving the runner cannot have missed every one.
        { "a stun held for half a second", 0.5f, true },
        { "a whole stun", 1.5f, true },
    };

    [Theory]
    [MemberData(nameof(MissingStuns))]
    public void a_hit_one_replay_lacks_is_a_difference_unless_its_state_was_too_brief_to_reach_every_device(string stun, float seconds, bool differs)
    {
        var differences = ReplayComparison.Differences([("a", StunnedFor(seconds, seen: true)), ("b", StunnedFor(seconds, seen: false))]);
        Assert.True(differs == (differences.Count > 0), $"{stun}: {(differences.Count == 0 ? "no difference" : string.Join("; ", differences))}");
    }
}

using VexaRush.Replays;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Tests.Replays;

/// <summary>Which missing hits make two devices' replays of a race disagree.</summary>
public class ReplayComparisonTests
{
    /// <summary>
    /// Two devices' replays of one runner, sampled 20 times a second; from 4 s the runner is stunned for
    /// <paramref name="stunned"/> seconds, which the second device shows only with <paramref name="seen"/>.
    /// </summary>
    private static Replay Recorded(float stunned, bool seen)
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
        var differences = ReplayComparison.Differences([("a", Recorded(seconds, seen: true)), ("b", Recorded(seconds, seen: false))]);
        Assert.True(differs == (differences.Count > 0), $"{stun}: {(differences.Count == 0 ? "no difference" : string.Join("; ", differences))}");
    }
}

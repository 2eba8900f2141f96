using VexaRush.Race.Play;
using VexaRush.Replays;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Tests.Replays;

/// <summary>Replays made through the recorder, as a device makes them, for the format and playback tests.</summary>
public static class ReplaySamples
{
    /// <summary>
    /// <paramref name="runners"/> runners over <paramref name="seconds"/> at 20 states a second, running at slightly
    /// different speeds over bumpy ground; the second runner is stunned at 4 s and everyone finishes in order of speed.
    /// </summary>
    public static Replay Race(int runners = 3, float seconds = 12f, double origin = 1000.0)
    {
        var recorder = new ReplayRecorder();
        recorder.Begin(origin, "5d1c0f6e-seed", 1, "public", "u0", 1_760_000_000_000);
        for (int i = 0; i < runners; i++) recorder.AddRunner("u" + i, "Runner " + i, i % 2 == 0 ? "vexa" : "kiko", i, isBot: i > 0);
        recorder.SetStart(origin + 3);
        float finishX = 7.4f * (seconds - 3) * 0.9f;
        var finishedAt = new float[runners];
        for (int frame = 0; frame <= seconds * 20; frame++)
        {
            float t = frame / 20f;
            for (int i = 0; i < runners; i++)
            {
                float speed = 7.4f * (1f - 0.03f * i);
                float x = t < 3 ? i * 0.9f : i * 0.9f + speed * (t - 3);
                float y = MathF.Sin(t * 1.7f + i) * 1.5f + 0.25f;
                var state = t < 3 ? RunnerState.Idle : RunnerState.Running;
                if (i == 1 && t >= 4f && t < 5.5f) state = RunnerState.Stunned;
                if (x >= finishX)
                {
                    if (finishedAt[i] == 0) finishedAt[i] = t;
                    state = t - finishedAt[i] < 0.5f ? RunnerState.Finishing : RunnerState.Finished;
                }
                recorder.Sample("u" + i, origin + t, x, y, (byte)state);
            }
            if (frame == 70) recorder.Event(ReplayEventKind.PowerUpUse, "u0", origin + t, PowerUpType.Missile, 20f, 1f);
            if (frame == 71) recorder.Event(ReplayEventKind.Hazard, "u0", origin + t, PowerUpType.Missile, 20.5f, 1f);
        }
        var results = Enumerable.Range(0, runners).Where(i => finishedAt[i] > 0).OrderBy(i => finishedAt[i])
            .Select(i => ("u" + i, finishedAt[i] - 3f));
        return recorder.Finish(results);
    }
}

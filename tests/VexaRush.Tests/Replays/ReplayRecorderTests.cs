using VexaRush.Race.Play;
using VexaRush.Replays;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Tests.Replays;

public class ReplayRecorderTests
{
    [Fact]
    public void recording_a_race_frame_allocates_nothing()
    {
        var recorder = new ReplayRecorder();
        recorder.Begin(50, "seed", 0, "public", "u0", 0);
        var ids = Enumerable.Range(0, 8).Select(i => "user-" + i).ToArray();
        foreach (var id in ids) recorder.AddRunner(id, id, "vexa", 0, false);
        // Warm up, so that nothing first-time (a type's static set-up) is counted.
        recorder.Sample(ids[0], 50, 0, 0, (byte)RunnerState.Running);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 1; frame < 2000; frame++)
        {
            double t = 50 + frame / 20.0;
            for (int i = 0; i < ids.Length; i++)
            {
                var state = frame % 100 == i ? RunnerState.Frozen : RunnerState.Running;
                recorder.Sample(ids[i], t, frame * 0.37f, i, (byte)state);
            }
            if (frame % 50 == 0) recorder.Event(ReplayEventKind.PowerUpUse, ids[frame % 8], t, PowerUpType.Boost, 1, 2);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0, recorder.Dropped);
        Assert.True(recorder.EventCount > 100, $"{recorder.EventCount} events");
    }

    [Fact]
    public void hits_and_finishes_are_read_off_the_state_changes_and_old_samples_are_dropped()
    {
        var recorder = new ReplayRecorder();
        recorder.Begin(10, "seed", 0, "", "a", 0);
        recorder.AddRunner("a", "A", "vexa", 0, false);
        void S(double t, RunnerState s) => recorder.Sample("a", t, (float)t, 0, (byte)s);
        S(10.0, RunnerState.Stunned);   // the first sample: no change seen, so no hit
        S(10.1, RunnerState.Running);
        S(10.2, RunnerState.Frozen);
        S(10.15, RunnerState.Shocked);  // older than the last: dropped
        S(10.3, RunnerState.Frozen);
        S(10.4, RunnerState.Finishing);
        S(10.5, RunnerState.Finished);
        recorder.Sample("stranger", 10.6, 0, 0, (byte)RunnerState.Frozen);
        var replay = recorder.Finish(new[] { ("a", 0.4f) });

        Assert.Equal(6, replay.Runners[0].Track.Count);
        Assert.Equal(new[] { (ReplayEventKind.Hit, (byte)RunnerState.Frozen), (ReplayEventKind.Finish, (byte)RunnerState.Finishing) },
            replay.Events.Select(e => (e.Kind, e.State)));
        Assert.Equal(0.2f, replay.Events[0].Time, 0.0001f);
    }

    [Fact]
    public void a_ninth_runner_and_samples_past_the_buffer_are_dropped_not_grown_into()
    {
        var recorder = new ReplayRecorder();
        recorder.Begin(0, "seed", 0, "", "a", 0);
        for (int i = 0; i < ReplayRecorder.MAX_RUNNERS; i++) Assert.True(recorder.AddRunner("r" + i, "", "", 0, false));
        Assert.False(recorder.AddRunner("ninth", "", "", 0, false));
        for (int k = 0; k < ReplayRecorder.TRACK_CAPACITY + 5; k++) recorder.Sample("r0", k * 0.05, 0, 0, (byte)RunnerState.Running);
        Assert.Equal(5, recorder.Dropped);
        Assert.Equal(ReplayRecorder.TRACK_CAPACITY, recorder.Finish(Array.Empty<(string, float)>()).Runners[0].Track.Count);
    }
}

/*
 * Checks what ReplayRecorder keeps, drops and works out while a race is recorded. Each test
 * follows the order the recorder is used in: Begin with the clock origin, AddRunner for the
 * runners, then Sample and Event, and Finish to obtain the replay. One recorder is used for two
 * races to show that its buffers are reused, and the other tests cover events read from state
 * changes and the fixed limits.
 */
using VexaRush.Race.Play;
using VexaRush.Replays;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Tests.Replays;

public class ReplayRecorderTests
{
    [Fact]
    public void a_race_recorded_after_the_first_reuses_its_buffers_and_allocates_nothing_per_frame()
    {
        var recorder = new ReplayRecorder();
        // The ids are made before the measurement, so that building strings does not count as
        // allocation by the recorder.
        var ids = Enumerable.Range(0, 8).Select(i => "user-" + i).ToArray();
        void Race(double origin, int frames)
        {
            recorder.Begin(origin, "seed", 0, "public", "u0", 0);
            foreach (var id in ids) recorder.AddRunner(id, id, "vexa", 0, false);
            for (int frame = 0; frame < frames; frame++)
            {
                double t = origin + frame / 20.0;
                for (int i = 0; i < ids.Length; i++)
                {
                    // Runner i is frozen for one frame in each hundred, runner 0 at frames 1, 101
                    // and so on. Frame 0 freezes nobody, so each freeze is a change from Running
                    // that can be read as a hit.
                    var state = frame % 100 == i + 1 ? RunnerState.Frozen : RunnerState.Running;
                    recorder.Sample(ids[i], t, frame * 0.37f, i, (byte)state);
                }
                if (frame % 50 == 0) recorder.Event(ReplayEventKind.PowerUpUse, ids[frame % 8], t, PowerUpType.Boost, 1, 2);
            }
        }
        // The first race grows the buffers to its length (and sets up anything first-time).
        Race(10, 2000);
        recorder.Finish(Array.Empty<(string, float)>());

        // Only the second race is measured. It is shorter than the first, so the grown buffers
        // suffice, and Finish stays outside because it builds the replay.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Race(50, 1500);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var second = recorder.Finish(Array.Empty<(string, float)>());

        Assert.Equal(0, allocated);
        // Rules out that nothing was allocated merely because samples were thrown away.
        Assert.Equal(0, recorder.Dropped);
        // In 1500 frames there are 15 freezes for each of 8 runners, 120 hits, and 30 power-up
        // uses, so 150 events are expected.
        Assert.True(recorder.EventCount > 100, $"{recorder.EventCount} events");
        // Nothing of the longer first race is left in the second's replay.
        Assert.All(second.Runners, r => Assert.Equal(1500, r.Track.Count));
        Assert.Equal(1499 * 0.37f, second.Runners[3].Track.Xs[^1], 0.01f);
        // Event times count from the origin given to Begin. The last frame is at 1499 / 20 = 74.95
        // s, while the first race had events up to 97.5 s, which would show here.
        Assert.All(second.Events, e => Assert.InRange(e.Time, 0f, 1499 / 20f + 0.01f));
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
        // The state is unchanged since the last kept sample, so this adds a sample but no second
        // hit.
        S(10.3, RunnerState.Frozen);
        S(10.4, RunnerState.Finishing);
        // The finish was already read off Finishing, so this further change must not add another.
        S(10.5, RunnerState.Finished);
        // This id was never added, so its sample must leave no trace in the track or the events.
        recorder.Sample("stranger", 10.6, 0, 0, (byte)RunnerState.Frozen);
        var replay = recorder.Finish(new[] { ("a", 0.4f) });

        // Seven samples were sent for the runner and the one at 10.15 was dropped, which leaves
        // six.
        Assert.Equal(6, replay.Runners[0].Track.Count);
        Assert.Equal(new[] { (ReplayEventKind.Hit, (byte)RunnerState.Frozen), (ReplayEventKind.Finish, (byte)RunnerState.Finishing) },
            replay.Events.Select(e => (e.Kind, e.State)));
        // The hit has the time of the first Frozen sample, measured from the origin: 10.2 - 10 =
        // 0.2.
        Assert.Equal(0.2f, replay.Events[0].Time, 0.0001f);
    }

    [Fact]
    public void a_ninth_runner_and_samples_past_the_buffer_are_dropped_not_grown_into()
    {
        var recorder = new ReplayRecorder();
        recorder.Begin(0, "seed", 0, "", "a", 0);
        for (int i = 0; i < ReplayRecorder.MAX_RUNNERS; i++) Assert.True(recorder.AddRunner("r" + i, "", "", 0, false));
        Assert.False(recorder.AddRunner("ninth", "", "", 0, false));
        // The times keep rising, so no sample is refused for being old and the five dropped ones
        // are exactly those past the capacity. The refused runner above is not counted among them.
        for (int k = 0; k < ReplayRecorder.TRACK_CAPACITY + 5; k++) recorder.Sample("r0", k * 0.05, 0, 0, (byte)RunnerState.Running);
        Assert.Equal(5, recorder.Dropped);
        Assert.Equal(ReplayRecorder.TRACK_CAPACITY, recorder.Finish(Array.Empty<(string, float)>()).Runners[0].Track.Count);
    }
}

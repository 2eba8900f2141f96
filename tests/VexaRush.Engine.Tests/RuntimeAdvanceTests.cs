using VexaRush.Engine;

namespace VexaRush.Engine.Tests;

/// <summary>
/// A window frame longer than the step limit once ran as one capped step, and the time cut off was lost: a window
/// that stalled now and then ran its race behind the room's clock and finished late against one that did not.
/// </summary>
public class RuntimeAdvanceTests
{
    private sealed class FrameCounter : Component
    {
        public readonly List<float> Updates = new();
        public int FixedSteps;
        protected override void Update() => Updates.Add(Runtime.Time.DeltaTime);
        protected override void FixedUpdate() => FixedSteps++;
    }

    [Theory]
    [InlineData("a frame within the limit is one step", 0.05f, 1, 0.05f)]
    [InlineData("a frame of exactly the limit is one step", 0.1f, 1, 0.1f)]
    [InlineData("a stall of 0.35 s runs as four equal steps and keeps all of its time", 0.35f, 4, 0.35f)]
    [InlineData("a stall past the catch-up limit keeps one second of it", 3f, 10, 1f)]
    [InlineData("a negative frame time runs an empty step", -1f, 1, 0f)]
    public void A_long_frame_runs_as_steps_within_the_limit_and_keeps_its_time(string _, float elapsed, int steps, float kept)
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });
        var counter = rt.CreateObject("counter").AddComponent<FrameCounter>();

        Assert.Equal(steps, rt.Advance(elapsed, maxStep: 0.1f, maxCatchUp: 1f));

        Assert.Equal(steps, counter.Updates.Count);
        Assert.All(counter.Updates, dt => Assert.InRange(dt, 0f, 0.1f + 1e-6f));
        Assert.Equal(kept, counter.Updates.Sum(), 4);
        Assert.Equal(kept, (float)rt.Time.TimeAsDouble, 4);
        Assert.Equal((int)(kept / rt.Time.FixedDeltaTime + 1e-3f), counter.FixedSteps);
    }
}

/*
 * Covers two kinds of transition: the camera cover, which sweeps in, calls back when the screen is
 * hidden and then reveals, and the wait that holds a routine while a state transition is running.
 * The tests start a transition, step the runtime by hand until IsInTransition drops or the routine
 * ends, and check the order of the callbacks through a log.
 */
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Nav;

namespace VexaRush.Tests.Nav;

public class TransitionTests
{
    private static int FramesUntilDone(Runtime rt, Routine r)
    {
        int frames = 0;
        while (!r.IsDone && frames < 1000) { rt.Step(0.05f); frames++; }
        return frames;
    }

    [Fact]
    public void The_camera_transition_covers_then_reveals_and_ignores_requests_while_it_runs()
    {
        var rt = NavTestRuntime.New();
        var go = rt.CreateObject("camera transition");
        var controller = VexaCameraTransitionController.Build(go);
        var cover = go.GetComponent<VexaCameraTransitionCover>()!;
        var log = new List<string>();
        rt.Step(1 / 60f);

        controller.TransitionToGame(() => log.Add($"covered at {cover.Progress:0.0}"), () => log.Add("completed"));
        Assert.True(controller.IsInTransition);
        // Asked for while the first transition runs, so it is dropped whole: neither of its
        // callbacks may fire, and the cover's style must stay 1, where a matchmaking transition
        // would have set 0.
        controller.TransitionToMatchmaking(() => log.Add("second covered"), () => log.Add("second completed"));
        rt.StepFor(0.3f);
        Assert.InRange(cover.Progress, 0.05f, 0.99f); // sweeping in
        rt.StepUntil(() => !controller.IsInTransition, 200);

        Assert.Equal(new[] { "covered at 1.0", "completed" }, log);
        Assert.Null(controller.CurrentTransitionData);
        Assert.Equal(1, cover.Style); // the race's look
        // The cover returns to zero progress a frame after the transition reports its end, so the
        // step is needed before the check.
        rt.Step(1 / 60f);
        Assert.Equal(0, cover.Progress);

        controller.TransitionToMatchmaking(null, () => log.Add("again"));
        rt.StepUntil(() => !controller.IsInTransition, 200);
        Assert.Equal("again", log[^1]);
        Assert.Equal(0, cover.Style);
    }

    /// <summary>A transition asked for from the end of the previous one must run, not be dropped as overlapping.</summary>
    [Fact]
    public void A_transition_requested_from_the_completion_of_the_previous_one_runs()
    {
        var rt = NavTestRuntime.New();
        var controller = VexaCameraTransitionController.Build(rt.CreateObject("camera transition"));
        var log = new List<string>();
        controller.TransitionToGame(null, () =>
        {
            log.Add("first done");
            // Runs inside the first transition's completion callback. The controller must have
            // cleared its running state before making that call, or this request would count as
            // overlapping and be ignored.
            controller.TransitionToMatchmaking(() => log.Add("second covered"), () => log.Add("second done"));
        });
        rt.StepUntil(() => log.Contains("first done"), 200);
        Assert.True(controller.IsInTransition);
        rt.StepUntil(() => !controller.IsInTransition, 200);
        Assert.Equal(new[] { "first done", "second covered", "second done" }, log);
    }

    /// <summary>
    /// Exposes the inherited isInTransition flag so that a test can hold a transition open for as
    /// long as it likes; its own routines are empty and end at once.
    /// </summary>
    private sealed class FlagTransition : AbstractStateTransition
    {
        public void Set(bool on) => isInTransition = on;
        public override Routine TransitionIn() => new(Enumerable.Empty<object>().GetEnumerator());
        public override Routine TransitionOut() => new(Enumerable.Empty<object>().GetEnumerator());
    }

    [Fact]
    public void A_screen_waits_on_its_transition_while_it_runs()
    {
        var rt = NavTestRuntime.New();
        var go = rt.CreateObject("screen");
        var transition = go.AddComponent<FlagTransition>();
        transition.Set(true);
        var r = go.AddComponent<Probe>().Run(new Routine(Wait(transition)));
        // Half a second passes with the flag set, so the wait depends on the flag and not on
        // elapsed time. Once the flag is cleared, a single frame is enough to finish the routine.
        rt.StepFor(0.5f);
        Assert.False(r.IsDone);
        transition.Set(false);
        rt.Step(1 / 60f);
        Assert.True(r.IsDone);
    }

    private static IEnumerator<object?> Wait(AbstractStateTransition t)
    {
        yield return new WaitForStateTransition(t);
    }

    /// <summary>
    /// Gives the test a way to call StartRoutine from outside a component.
    /// </summary>
    private sealed class Probe : Component
    {
        public Routine Run(Routine r) => StartRoutine(r);
    }
}

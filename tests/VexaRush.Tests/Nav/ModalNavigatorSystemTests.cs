/*
 * Pins down the order in which ModalNavigatorSystem raises its events, runs state routines and
 * toggles state objects for the in-out, out-in and simultaneous transition types. Fixture maps the
 * screens to probe states and sends both the navigator's events and the probes' own lines to one
 * log, so a single list comparison proves the interleaving. Tests call ChangeState, step the
 * runtime by hand, and compare the log, CurrentState and the active flags. Several of them first
 * request None and settle, because the very first change has no exit half and would hide the order
 * under test.
 */
using VexaRush.Engine;
using VexaRush.Nav;

namespace VexaRush.Tests.Nav;

public class ModalNavigatorSystemTests
{
    private sealed class Fixture
    {
        public readonly Runtime Rt = NavTestRuntime.New();
        public readonly ModalNavigatorSystem<Screen> Nav;
        public readonly List<string> Log = new();
        public readonly Dictionary<Screen, ProbeState<Screen>> States = new();

        public Fixture(bool noneMapped = true)
        {
            // The navigator lives on its own object, apart from the states, so hiding a state
            // never deactivates the component that runs the changes.
            Nav = Rt.CreateObject("navigator").AddComponent<ModalNavigatorSystem<Screen>>();
            var map = new Dictionary<Screen, IState<Screen>?>();
            // None has a map entry with no state behind it: changes to and from it raise events
            // but add no enter or exit lines to the log.
            if (noneMapped) map[Screen.None] = null;
            foreach (var s in new[] { Screen.A, Screen.B, Screen.C })
            {
                var st = Rt.CreateObject(s.ToString()).AddComponent<ProbeState<Screen>>();
                st.Value = s;
                st.Log = Log;
                States[s] = st;
                map[s] = st;
            }
            // The handlers are attached before Init and write to the same list as the probes, so
            // events and routine lines keep their true relative order.
            Nav.OnModalShown += (s, _) => Log.Add($"shown {s}");
            Nav.OnPreInTransition += s => Log.Add($"pre-in {s}");
            Nav.OnPostInTransition += s => Log.Add($"post-in {s}");
            Nav.OnPreOutTransition += s => Log.Add($"pre-out {s}");
            Nav.OnPostOutTransition += s => Log.Add($"post-out {s}");
            Nav.Init(map);
        }

        public bool Shown(Screen s) => States[s].GameObject.ActiveSelf;
        public void Frame() => Rt.Step(1 / 60f);
        /// <summary>
        /// Both conditions matter: a request may still wait in the queue when no change is running.
        /// A null queue counts as empty.
        /// </summary>
        public void Settle() => Rt.StepUntil(() => !Nav.isStateChangeRunning && (Nav.changeStateCallsQueue?.Count ?? 0) == 0, 100);
    }

    [Fact]
    public void Init_hides_every_state()
    {
        var f = new Fixture();
        Assert.All(f.States.Values, s => Assert.False(s.GameObject.ActiveSelf));
        Assert.Equal(Screen.None, f.Nav.CurrentState);
    }

    /// <summary>
    /// CurrentState is already None after Init, so a plain same-value check would drop this
    /// request; isFirstStateChange lets it through once. The second request is refused with one
    /// warning, yet still logs "shown None", because OnModalShown is raised for the request and not
    /// for a completed change.
    /// </summary>
    [Fact]
    public void The_first_request_to_value_zero_runs_and_a_second_one_is_dropped_with_the_warning()
    {
        var f = new Fixture();
        f.Nav.ChangeState(Screen.None, null, TransitionType.IN_OUT);
        f.Settle();
        Assert.False(f.Nav.isFirstStateChange);
        Assert.Equal(new[] { "pre-in None", "shown None", "post-in None" }, f.Log);

        f.Log.Clear();
        f.Nav.ChangeState(Screen.None, null, TransitionType.IN_OUT);
        f.Settle();
        Assert.Equal(new[] { "shown None" }, f.Log);
        Assert.Equal(1, f.Rt.Log.Count(LogLevel.Warning, "Navigator attempted to change to the same state"));
    }

    /// <summary>
    /// The log has no "pre-out None" or "post-out None" for any of the three types: on the first
    /// change there is nothing to leave, so only the entering half runs.
    /// </summary>
    [Theory]
    [InlineData(TransitionType.IN_OUT)]
    [InlineData(TransitionType.OUT_IN)]
    [InlineData(TransitionType.SIMULTANEOUS)]
    public void The_first_change_runs_transition_first_whatever_its_type_with_no_exit(TransitionType type)
    {
        var f = new Fixture();
        f.Nav.ChangeState(Screen.A, "hello", type);
        Assert.Equal(Screen.A, f.Nav.CurrentState); // set within the call
        Assert.True(f.Shown(Screen.A));
        f.Settle();
        Assert.Equal(new[] { "pre-in A", "A enter start", "shown A", "A enter end", "post-in A" }, f.Log);
        Assert.Equal("hello", f.States[Screen.A].LastData);
    }

    [Fact]
    public void Requests_made_in_one_frame_run_one_after_the_other_in_arrival_order()
    {
        var f = new Fixture();
        // Uses up the first-change case, so that the change to A below also has an exit half for
        // None.
        f.Nav.ChangeState(Screen.None);
        f.Settle();
        f.Log.Clear();

        f.Nav.ChangeState(Screen.A);
        f.Nav.ChangeState(Screen.B);
        // ChangeState(A) runs up to its first wait inside the call, so A is already current and
        // its enter has begun. B only joins the queue, but its "shown" line is logged straight
        // away, ahead of "A enter end".
        Assert.Equal(Screen.A, f.Nav.CurrentState);
        Assert.Single(f.Nav.changeStateCallsQueue!);
        Assert.Equal(new[] { "pre-in A", "A enter start", "shown A", "shown B" }, f.Log);
        f.Settle();
        // No type was passed, and the log shows in-out order: A enters fully before None goes out.
        // B's own transition starts only after "post-out None", the end of the whole first change.
        Assert.Equal(new[]
        {
            "pre-in A", "A enter start", "shown A", "shown B",
            "A enter end", "post-in A", "pre-out None", "post-out None",
            "pre-in B", "B enter start", "B enter end", "post-in B", "pre-out A", "A exit start", "A exit end", "post-out A",
        }, f.Log);
        Assert.Equal(Screen.B, f.Nav.CurrentState);
        Assert.False(f.Shown(Screen.A));
        Assert.True(f.Shown(Screen.B));
    }

    [Fact]
    public void In_out_shows_the_target_at_once_and_hides_the_previous_one_only_after_its_exit()
    {
        var f = new Fixture();
        f.Nav.ChangeState(Screen.A);
        f.Settle();
        f.Nav.ChangeState(Screen.B, null, TransitionType.IN_OUT);
        Assert.Equal(Screen.B, f.Nav.CurrentState);
        Assert.True(f.Shown(Screen.B));
        Assert.True(f.Shown(Screen.A));
        // The enter of B has to finish before A's exit starts, so A stays active through both
        // routines and goes inactive only after "A exit end".
        f.Rt.StepUntil(() => f.Log.Contains("A exit start"), 20);
        Assert.True(f.Shown(Screen.A)); // still exiting
        f.Rt.StepUntil(() => f.Log.Contains("A exit end"), 20);
        f.Settle();
        Assert.False(f.Shown(Screen.A));
        Assert.True(f.Shown(Screen.B));
    }

    /// <summary>
    /// Here CurrentState lags behind the request: it stays A and B stays hidden while A's two-frame
    /// exit runs. Code that reads CurrentState right after an out-in request therefore still sees
    /// the old screen.
    /// </summary>
    [Fact]
    public void Out_in_keeps_the_current_state_until_every_out_routine_has_ended()
    {
        var f = new Fixture();
        f.Nav.ChangeState(Screen.A);
        f.Settle();
        f.Log.Clear();
        f.Nav.ChangeState(Screen.B, null, TransitionType.OUT_IN);
        Assert.Equal(Screen.A, f.Nav.CurrentState);
        Assert.False(f.Shown(Screen.B));
        // One frame is less than the probe's two-frame exit, so the switch must not have happened
        // yet.
        f.Frame();
        Assert.Equal(Screen.A, f.Nav.CurrentState);
        f.Rt.StepUntil(() => f.Nav.CurrentState == Screen.B, 20);
        Assert.False(f.Shown(Screen.A));
        Assert.True(f.Shown(Screen.B));
        f.Settle();
        // "shown B" comes before "A exit end" because it marks the request; B's object becomes
        // active only at the switch.
        Assert.Equal(new[]
        {
            "pre-out A", "A exit start", "shown B", "A exit end", "post-out A", "pre-in B", "B enter start", "B enter end", "post-in B",
        }, f.Log);
    }

    /// <summary>
    /// A's object is deactivated within the call, yet its exit routine still runs to the end, as "A
    /// exit end" in the log proves. The exit must therefore not depend on A's object staying
    /// active.
    /// </summary>
    [Fact]
    public void Simultaneous_hides_the_previous_state_at_once_and_runs_both_sides_together()
    {
        var f = new Fixture();
        f.Nav.ChangeState(Screen.A);
        f.Settle();
        f.Log.Clear();
        f.Nav.ChangeState(Screen.B, null, TransitionType.SIMULTANEOUS);
        Assert.Equal(Screen.B, f.Nav.CurrentState);
        Assert.False(f.Shown(Screen.A));
        Assert.True(f.Shown(Screen.B));
        f.Settle();
        // Both probes last two frames, so their end lines fall together; the entering side is
        // started first and ends first, while post-out is raised before post-in.
        Assert.Equal(new[]
        {
            "pre-out A", "pre-in B", "B enter start", "A exit start", "shown B", "B enter end", "A exit end", "post-out A", "post-in B",
        }, f.Log);
    }

    [Fact]
    public void A_queued_request_for_the_state_being_entered_is_dropped_when_its_turn_comes()
    {
        var f = new Fixture();
        f.Nav.ChangeState(Screen.None);
        f.Settle();
        f.Nav.ChangeState(Screen.A);
        // This duplicate costs one warning and no second enter, and it must not block the request
        // for C queued behind it.
        f.Nav.ChangeState(Screen.A);
        f.Nav.ChangeState(Screen.C);
        f.Settle();
        Assert.Equal(Screen.C, f.Nav.CurrentState);
        Assert.Equal(1, f.Rt.Log.Count(LogLevel.Warning, "Navigator attempted to change to the same state"));
        Assert.Equal(1, f.Log.Count(l => l == "A enter start"));
    }

    /// <summary>
    /// With no states and no pieces, each side's list is empty and takes one frame. The first
    /// change has only an in side, so it ends after one step; None to A has an in and an out side,
    /// so it is still running after one step and done after two.
    /// </summary>
    [Fact]
    public void A_change_between_values_mapped_to_nothing_passes_the_events_and_waits_a_frame_per_empty_list()
    {
        var rt = NavTestRuntime.New();
        var nav = rt.CreateObject("nav").AddComponent<ModalNavigatorSystem<Screen>>();
        nav.Init(new Dictionary<Screen, IState<Screen>?> { [Screen.None] = null, [Screen.A] = null });
        var log = new List<string>();
        nav.OnPreInTransition += s => log.Add($"pre-in {s}");
        nav.OnPostOutTransition += s => log.Add($"post-out {s}");
        nav.ChangeState(Screen.None);
        rt.Step(1 / 60f);
        Assert.False(nav.isStateChangeRunning);
        nav.ChangeState(Screen.A, null, TransitionType.IN_OUT);
        rt.Step(1 / 60f);
        Assert.True(nav.isStateChangeRunning);
        rt.Step(1 / 60f);
        Assert.False(nav.isStateChangeRunning);
        Assert.Equal(new[] { "pre-in None", "pre-in A", "post-out None" }, log);
    }

    [Fact]
    public void Transition_pieces_are_collected_from_the_state_and_its_active_children_only()
    {
        var f = new Fixture();
        var rt = f.Rt;
        // This second navigator has no event handlers attached, so after the clear the shared log
        // receives only lines from the probe state and its pieces.
        var nav = rt.CreateObject("nav2").AddComponent<ModalNavigatorSystem<Screen>>();
        var state = rt.CreateObject("X").AddComponent<ProbeState<Screen>>();
        state.Value = Screen.A;
        state.Log = f.Log;
        var own = state.GameObject.AddComponent<ProbePiece>();
        own.Tag = "own"; own.Log = f.Log;
        var child = state.GameObject.CreateChild("child").AddComponent<ProbePiece>();
        child.Tag = "child"; child.Log = f.Log;
        var hidden = state.GameObject.CreateChild("hidden");
        var hiddenPiece = hidden.AddComponent<ProbePiece>();
        hiddenPiece.Tag = "hidden"; hiddenPiece.Log = f.Log;
        // Inactive while Init collects the pieces and active again afterwards. The piece must stay
        // out of the list, which shows that collection happens once, in Init, and is not repeated
        // when a change starts.
        hidden.SetActive(false);
        nav.Init(new Dictionary<Screen, IState<Screen>?> { [Screen.None] = null, [Screen.A] = state });
        hidden.SetActive(true);

        // The list holds only the pieces; the state's own Enter is run apart from it.
        Assert.Equal(new ITransitionIn[] { own, child }, nav.inTransitonsDictionary![Screen.A]);
        f.Log.Clear();
        nav.ChangeState(Screen.None);
        nav.ChangeState(Screen.A, null, TransitionType.IN_OUT);
        rt.StepUntil(() => !nav.isStateChangeRunning && nav.changeStateCallsQueue!.Count == 0, 50);
        // The entering state's own routine comes first, then its pieces in registration order.
        Assert.Equal(new[] { "A enter start", "own in start", "child in start" }, f.Log.Take(3));
        Assert.DoesNotContain("hidden in start", f.Log);
    }
}

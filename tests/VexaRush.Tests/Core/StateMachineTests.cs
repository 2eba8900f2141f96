/*
 * Checks StateMachine, which binds an owner's methods to enum states by name, such as
 * Closed_Enter, and runs them when the state changes. DoorOwner writes each handler call to Trace,
 * so the tests can compare exact order, while the changed list records each Changed event.
 * Handlers that return IEnumerator spread a transition over several frames, so those tests move
 * time on with Step. The rest covers changes asked for in mid-transition, the Overwrite mode and
 * binding errors.
 */
using System.Collections;
using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Tests.Core;

/// <summary>
/// Closed must stay at 0: LastState is expected to return that value before any change.
/// </summary>
public enum Door { Closed = 0, Opening = 1, Open = 2, Locked = 3 }

public class StateMachineTests
{
    /// <summary>Plain handlers for Closed, routine Enter for Opening, routine Exit for Open.</summary>
    private sealed class DoorOwner : Component
    {
        public readonly List<string> Trace = new();
        /// <summary>
        /// Number of frames the Enter routine waits. Step counts in the tests are chosen to outlast
        /// this and OpenExitFrames.
        /// </summary>
        public int OpeningFrames = 3;
        public int OpenExitFrames = 2;

        private void Closed_Enter() => Trace.Add("Closed.Enter");
        private void Closed_Exit() => Trace.Add("Closed.Exit");
        private void Closed_Finally() => Trace.Add("Closed.Finally");
        private void Closed_Update() => Trace.Add("Closed.Update");
        private void Closed_FixedUpdate() => Trace.Add("Closed.Fixed");

        private IEnumerator Opening_Enter()
        {
            Trace.Add("Opening.Enter.begin");
            for (int i = 0; i < OpeningFrames; i++) yield return null;
            Trace.Add("Opening.Enter.end");
        }
        private void Opening_Update() => Trace.Add("Opening.Update");

        private void Open_Enter() => Trace.Add("Open.Enter");
        private IEnumerator Open_Exit()
        {
            Trace.Add("Open.Exit.begin");
            for (int i = 0; i < OpenExitFrames; i++) yield return null;
            Trace.Add("Open.Exit.end");
        }
        private void Open_Finally() => Trace.Add("Open.Finally");
        /// <summary>
        /// The third name part does not stop the binding: expected traces contain Locked.Enter,
        /// which comes from here.
        /// </summary>
        private void Locked_Enter_Extra() => Trace.Add("Locked.Enter");
        /// <summary>
        /// Must never run. State names match by case, so wrong-case would break the exact trace
        /// comparison.
        /// </summary>
        private void locked_Enter() => Trace.Add("wrong-case");
    }

    private sealed class BadOwner : Component
    {
        /// <summary>
        /// Returns int, which fits no handler signature, so Initialize must throw.
        /// </summary>
        private int Closed_Update() => 1;
    }

    private sealed class NoHandlers : Component { }

    /// <summary>
    /// Subscribes to Changed after Initialize and before the first ChangeState, so the list holds
    /// the first entry too.
    /// </summary>
    private static (Runtime rt, DoorOwner owner, StateMachine<Door> fsm, List<Door> changed) Setup()
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });
        var owner = rt.CreateObject("door").AddComponent<DoorOwner>();
        var changed = new List<Door>();
        var fsm = StateMachine<Door>.Initialize(owner);
        fsm.Changed += changed.Add;
        return (rt, owner, fsm, changed);
    }

    [Fact]
    public void Plain_handlers_complete_within_the_call_in_order()
    {
        var (rt, owner, fsm, changed) = Setup();
        Assert.Equal(Door.Closed, fsm.LastState); // value 0 before any second change
        fsm.ChangeState(Door.Closed);
        fsm.ChangeState(Door.Locked);
        // Exit and Finally of the old state come before Enter of the new one. No Step is needed,
        // and the first change has no old state to leave.
        Assert.Equal(new[] { "Closed.Enter", "Closed.Exit", "Closed.Finally", "Locked.Enter" }, owner.Trace);
        Assert.Equal(new[] { Door.Closed, Door.Locked }, changed);
        Assert.Equal(Door.Closed, fsm.LastState);
        Assert.False(fsm.IsInTransition);
    }

    [Fact]
    public void An_enter_routine_keeps_the_machine_in_transition_and_silences_update_handlers()
    {
        var (rt, owner, fsm, changed) = Setup();
        fsm.ChangeState(Door.Closed);
        // One step of 0.02 has to bring both an Update and a FixedUpdate.
        rt.Step(0.02f);
        Assert.Contains("Closed.Update", owner.Trace);
        Assert.Contains("Closed.Fixed", owner.Trace);
        owner.Trace.Clear();

        fsm.ChangeState(Door.Opening);
        Assert.True(fsm.IsInTransition);
        Assert.Equal(Door.Opening, fsm.State);
        // State already reads Opening, but Changed waits until the Enter routine has finished.
        Assert.Equal(new[] { Door.Closed }, changed);
        // Three yields take three steps; in that time neither the old nor the new state's Update
        // may run.
        for (int i = 0; i < 3; i++) rt.Step(0.016f);
        Assert.DoesNotContain("Opening.Update", owner.Trace);
        Assert.DoesNotContain("Closed.Update", owner.Trace);
        Assert.Equal(new[] { Door.Closed, Door.Opening }, changed);
        Assert.False(fsm.IsInTransition);
        // The first step after the transition is the first to reach Opening_Update.
        rt.Step(0.016f);
        Assert.Contains("Opening.Update", owner.Trace);
    }

    [Fact]
    public void A_safe_change_during_an_exit_routine_retargets_it()
    {
        var (rt, owner, fsm, changed) = Setup();
        fsm.ChangeState(Door.Open);
        fsm.ChangeState(Door.Closed); // Open's exit routine starts
        Assert.True(fsm.IsInTransition);
        // Open is still leaving, so the target is swapped from Closed to Locked; Closed is neither
        // entered nor announced.
        fsm.ChangeState(Door.Locked);
        // Four steps outlast the two frames of the Exit routine.
        for (int i = 0; i < 4; i++) rt.Step(0.016f);
        Assert.Equal(Door.Locked, fsm.State);
        Assert.DoesNotContain("Closed.Enter", owner.Trace);
        Assert.Equal(new[] { Door.Open, Door.Locked }, changed);
    }

    [Fact]
    public void Two_safe_changes_during_an_enter_routine_carry_out_only_the_second()
    {
        var (rt, owner, fsm, changed) = Setup();
        fsm.ChangeState(Door.Opening);
        fsm.ChangeState(Door.Closed);
        // The machine queues one change at most while entering, so Locked replaces Closed.
        fsm.ChangeState(Door.Locked);
        fsm.ChangeState(Door.Opening); // to the state it is in: ignored, keeps the queued change
        // Eight steps cover the three Enter frames and leave room for the queued change.
        for (int i = 0; i < 8; i++) rt.Step(0.016f);
        Assert.Equal(Door.Locked, fsm.State);
        Assert.Equal(new[] { Door.Opening, Door.Locked }, changed);
        Assert.DoesNotContain("Closed.Enter", owner.Trace);
    }

    [Fact]
    public void An_overwrite_change_skips_the_exit_routine_but_still_calls_finally()
    {
        var (rt, owner, fsm, changed) = Setup();
        fsm.ChangeState(Door.Open);
        owner.Trace.Clear();
        // Overwrite completes within the call: Open.Exit.begin is absent from the trace, yet
        // Open_Finally runs, so clean-up placed there is still carried out.
        fsm.ChangeState(Door.Closed, StateTransition.Overwrite);
        Assert.Equal(new[] { "Open.Finally", "Closed.Enter" }, owner.Trace);
        Assert.Equal(Door.Closed, fsm.State);
    }

    [Fact]
    public void Binding_rules_and_errors()
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });
        var bad = rt.CreateObject("bad").AddComponent<BadOwner>();
        var e = Assert.Throws<InvalidOperationException>(() => StateMachine<Door>.Initialize(bad));
        Assert.Equal("Unabled to create delegate for method called Closed_Update", e.Message);

        var plain = rt.CreateObject("plain").AddComponent<NoHandlers>();
        var fsm = StateMachine<Door>.Initialize(plain);
        // States without handlers are valid and change at once.
        fsm.ChangeState(Door.Open);
        fsm.ChangeState(Door.Locked);
        Assert.Equal(Door.Locked, fsm.State);
        // C# allows the cast although Door has no member 42, so the machine has to check the value
        // itself.
        var missing = Assert.Throws<ArgumentException>(() => fsm.ChangeState((Door)42));
        Assert.StartsWith("No state with the name 42 can be found.", missing.Message);
        // An enum with no members gives the machine no state to hold and is refused.
        Assert.Throws<ArgumentException>(() => StateMachine<EmptyEnum>.Initialize(plain));
    }

    private enum EmptyEnum { }
}

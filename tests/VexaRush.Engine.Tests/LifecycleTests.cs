/*
 * Checks the object model that game code is built on: component callbacks, activation,
 * destruction, template copies, lookups, routines and transforms. A Runtime on a manual clock
 * moves only when a test calls Step, which runs the fixed steps that are due, then Update,
 * LateUpdate and the pending destruction. Small private components log or count their callbacks,
 * so a test can compare the exact order. Awake, OnEnable and a routine's first part run within the
 * call that causes them, before any Step.
 */
using System.Collections;
using VexaRush.Engine;

namespace VexaRush.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Logs each callback by name, in the order it arrives. Tests clear Log between steps to look
    /// at one frame alone.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Log = new();
        public string Tag = "";
        protected override void Awake() => Log.Add(Tag + "Awake");
        protected override void OnEnable() => Log.Add(Tag + "OnEnable");
        protected override void Start() => Log.Add(Tag + "Start");
        protected override void FixedUpdate() => Log.Add(Tag + "Fixed");
        protected override void Update() => Log.Add(Tag + "Update");
        protected override void LateUpdate() => Log.Add(Tag + "Late");
        protected override void OnDisable() => Log.Add(Tag + "OnDisable");
        protected override void OnDestroy() => Log.Add(Tag + "OnDestroy");
    }

    /// <summary>
    /// ThrowOnComponentException lets an exception in a callback fail the test.
    /// </summary>
    private static Runtime NewRuntime() => new(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });

    [Fact]
    public void Callbacks_run_in_engine_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var rt = NewRuntime();
        var obj = rt.CreateObject("a");
        var rec = obj.AddComponent<Recorder>();
        // Both ran inside AddComponent. Start is missing because it waits for the first step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, rec.Log);

        rt.Step(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Fixed", "Update", "Late" }, rec.Log);

        rec.Log.Clear();
        rt.Step(0.01f); // below one fixed step: no fixed update this frame
        Assert.Equal(new[] { "Update", "Late" }, rec.Log);

        rec.Log.Clear();
        rt.Step(0.05f); // 0.01 carried + 0.05 = three fixed steps
        Assert.Equal(new[] { "Fixed", "Fixed", "Fixed", "Update", "Late" }, rec.Log);
    }

    [Fact]
    public void Destroy_during_update_takes_effect_after_late_update()
    {
        var rt = NewRuntime();
        var rec = rt.CreateObject("a").AddComponent<Recorder>();
        rt.Step(0.01f);
        rec.Log.Clear();
        var killer = rt.CreateObject("k").AddComponent<ActionComponent>();
        // The request comes in the middle of Update, yet the victim still gets its LateUpdate in
        // this frame. Code in LateUpdate may therefore meet objects that are about to go.
        killer.OnUpdate = () => rt.Destroy(rec.GameObject);
        // Only 0.015 s have passed in all, less than one fixed step, so no Fixed entry appears in
        // the log.
        rt.Step(0.005f);
        Assert.Equal(new[] { "Update", "Late", "OnDisable", "OnDestroy" }, rec.Log);
        Assert.True(rec.GameObject.IsDestroyed);
        Assert.DoesNotContain(rt.Scenes.ActiveScene.RootObjects, o => o.Name == "a");
    }

    /// <summary>
    /// Runs a delegate in Update, so a test can act in the middle of a frame. The delegate can be
    /// set after the component is added; until then Update does nothing.
    /// </summary>
    private sealed class ActionComponent : Component
    {
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void Active_flag_is_effective_through_parents_and_wakes_children_on_first_activation()
    {
        var rt = NewRuntime();
        var parent = rt.CreateObject("p");
        parent.SetActive(false);
        var child = parent.CreateChild("c");
        // Under an inactive parent the new component isn't woken: even Awake is put off until the
        // object first becomes active in the hierarchy.
        var rec = child.AddComponent<Recorder>();
        Assert.Empty(rec.Log);
        // ActiveSelf is the child's own flag and isn't touched by its parent; ActiveInHierarchy
        // also needs the parents to be active.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, rec.Log);
        parent.SetActive(false);
        Assert.Equal("OnDisable", rec.Log[^1]);
        rt.Step(0.016f);
        Assert.DoesNotContain("Update", rec.Log);
    }

    [Fact]
    public void Template_copies_are_whole_and_point_at_their_own_parts()
    {
        var rt = NewRuntime();
        // Built with new and not through the runtime, so the template belongs to no scene and its
        // components stay asleep. Only the copies made by Instantiate wake up.
        var template = new GameObject("runner");
        var body = template.CreateChild("body");
        var holder = template.AddComponent<Holder>();
        // The holder points at its own child in three ways: directly, through a list, and through
        // a component on that child. Each must lead to the copy's child afterwards, or a copy
        // would move the template's parts.
        holder.Body = body;
        holder.Parts = new List<GameObject> { body };
        holder.Recorder = body.AddComponent<Recorder>();

        var copy = rt.Instantiate(template);
        var copyHolder = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, copyHolder);
        Assert.Same(copy.Transform.Find("body")!.GameObject, copyHolder.Body);
        Assert.Same(copyHolder.Body, copyHolder.Parts[0]);
        // The list is a new one as well, so adding to a copy's parts leaves the template's alone.
        Assert.NotSame(holder.Parts, copyHolder.Parts);
        Assert.Same(copyHolder.Body!.GetComponent<Recorder>(), copyHolder.Recorder);
        Assert.Empty(holder.Recorder.Log); // the template itself never wakes
        Assert.Equal(new[] { "Awake", "OnEnable" }, copyHolder.Recorder!.Log);
    }

    /// <summary>
    /// Copies once shared every dictionary, set and handler of their template: each runner's remote-call
    /// table was one table, so the last runner to register a call answered it for all of them.
    /// </summary>
    [Fact]
    public void Template_copies_share_no_dictionary_set_or_handler_with_the_template_or_each_other()
    {
        var rt = NewRuntime();
        var template = new GameObject("runner");
        var body = template.CreateChild("body");
        var table = template.AddComponent<HandlerTable>();
        // This delegate is bound to the template's component. Copying the dictionary alone isn't
        // enough: the delegate in the copy must be bound to the copy.
        table.Handlers["hit"] = table.OnHit;
        table.Seen.Add(body);
        table.Changed += table.OnHit;
        // A listener outside the template. Its subscription isn't carried over to the copies, as
        // the zero for outsider.Hits shows.
        var outsider = new HandlerTable();
        table.Changed += outsider.OnHit;

        var a = rt.Instantiate(template).GetComponent<HandlerTable>()!;
        var b = rt.Instantiate(template).GetComponent<HandlerTable>()!;
        // Only the first copy is changed, so that anything it still shares would show up in the
        // template or in the second copy.
        a.Handlers["extra"] = a.OnHit;
        a.Seen.Add(a.GameObject);
        // One hit through the dictionary and one through the event make the 2 expected below.
        a.Handlers["hit"]();
        a.RaiseChanged();

        Assert.Equal(new[] { "hit" }, table.Handlers.Keys);
        Assert.Equal(new[] { "hit" }, b.Handlers.Keys);
        Assert.Single(table.Seen);
        // The set's entry was the template's body; in the copy it is the copy's own body.
        Assert.Same(b.GameObject.Transform.Find("body")!.GameObject, Assert.Single(b.Seen));
        // The comparer has to be copied too, or lookups that ignore case in the template would
        // fail in its copies.
        Assert.Equal(StringComparer.OrdinalIgnoreCase, b.Handlers.Comparer);
        // Both calls reached the copy itself: neither the template, the other copy nor the outside listener heard them.
        Assert.Equal((2, 0, 0, 0), (a.Hits, table.Hits, b.Hits, outsider.Hits));
    }

    /// <summary>
    /// Holds the kinds of state a copy must not share: a dictionary with a comparer of its own, a
    /// set of objects and an event. Two of the fields are readonly, so copying has to cover those
    /// as well.
    /// </summary>
    private sealed class HandlerTable : Component
    {
        public readonly Dictionary<string, Action> Handlers = new(StringComparer.OrdinalIgnoreCase);
        public readonly HashSet<GameObject> Seen = new();
        public int Hits;
        public event Action? Changed;
        public void OnHit() => Hits++;
        public void RaiseChanged() => Changed?.Invoke();
    }

    /// <summary>
    /// Refers to a child object, a list of objects and a component, to show how a copy's references
    /// are redirected.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Body;
        public List<GameObject> Parts = new();
        public Recorder? Recorder;
    }

    [Fact]
    public void Component_lookups_respect_inactive_children_and_parents()
    {
        var rt = NewRuntime();
        var root = rt.CreateObject("root");
        var hidden = root.CreateChild("hidden");
        hidden.SetActive(false);
        var rec = hidden.AddComponent<Recorder>();
        // By default the search passes over inactive objects, and finding nothing gives null.
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Recorder>(includeInactive: true));
        root.AddComponent<Holder>();
        // The search upwards starts at an inactive object here, so it is asked to include inactive
        // ones.
        Assert.NotNull(hidden.GetComponentInParent<Holder>(includeInactive: true));
    }

    [Fact]
    public void Two_runtimes_side_by_side_keep_their_own_time_settings_and_scenes()
    {
        var a = NewRuntime();
        var b = NewRuntime();
        a.Settings.SetInt("x", 1);
        var ra = a.CreateObject("a").AddComponent<Recorder>();
        // Each 0.1 s frame holds five fixed steps but one Update, so ten frames log ten updates.
        for (int i = 0; i < 10; i++) a.Step(0.1f);
        // The half second counts as a third: a frame moves game time by at most 1/3 s. Tests that
        // need more time must take several steps.
        b.Step(0.5f);
        Assert.Equal(1.0, a.Time.TimeAsDouble, 5);
        Assert.Equal(1f / 3f, b.Time.Time, 3); // a long frame is clamped
        Assert.False(b.Settings.HasKey("x"));
        Assert.Empty(b.Scenes.ActiveScene.RootObjects);
        Assert.Equal(10, ra.Log.Count(s => s == "Update"));
    }
}

/// <summary>
/// Checks when routines run, wait and end. A routine belongs to the component that starts it and
/// moves on during Step.
/// </summary>
public class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; it is there to own routines.
    /// </summary>
    private sealed class Host : Component { }

    private static (Runtime, Host) Setup()
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });
        return (rt, rt.CreateObject("host").AddComponent<Host>());
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_then_once_per_frame()
    {
        var (rt, host) = Setup();
        var trace = new List<string>();
        IEnumerator Body()
        {
            trace.Add("a");
            yield return null;
            trace.Add("b");
            yield return new WaitForSeconds(0.5f);
            trace.Add("c");
        }
        // The body runs up to its first yield before StartRoutine returns, so "a" is there without
        // a step.
        var r = host.StartRoutine(Body());
        Assert.Equal(new[] { "a" }, trace);
        rt.Step(0.1f);
        Assert.Equal(new[] { "a", "b" }, trace);
        // The wait starts in the frame that logged "b". These four frames bring it to 0.4 s, still
        // short of 0.5, and the fifth ends it.
        for (int i = 0; i < 4; i++) rt.Step(0.1f);
        Assert.Equal(2, trace.Count);
        rt.Step(0.1f);
        Assert.Equal(new[] { "a", "b", "c" }, trace);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_when_it_ends_and_stopping_with_the_owner()
    {
        var (rt, host) = Setup();
        var trace = new List<string>();
        bool gate = false;
        IEnumerator Inner() { yield return new WaitUntil(() => gate); trace.Add("inner"); }
        // Yielding a started routine makes the outer one wait for its end.
        IEnumerator Outer() { yield return host.StartRoutine(Inner()); trace.Add("outer"); }
        var outer = host.StartRoutine(Outer());
        rt.Step(0.1f);
        Assert.Empty(trace);
        gate = true;
        // Both finish in the same step: the outer routine goes on as soon as the inner one ends,
        // without a frame between them.
        rt.Step(0.1f);
        Assert.Equal(new[] { "inner", "outer" }, trace);

        var forever = host.StartRoutine(Forever());
        // Deactivating the owner ends its routines at once. IsDone is true for a stopped routine
        // too, so WasStopped tells it apart from one that ran to its end.
        host.GameObject.SetActive(false);
        Assert.True(forever.IsDone);
        Assert.True(forever.WasStopped);

        static IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void WaitForAll_waits_for_every_routine_and_an_empty_set_waits_one_frame()
    {
        var (rt, host) = Setup();
        var trace = new List<string>();
        IEnumerator Wait(float s, string name) { yield return new WaitForSeconds(s); trace.Add(name); }
        // The bodies are handed over unstarted, without a StartRoutine call; WaitForAll sees to
        // running them.
        IEnumerator All() { yield return new WaitForAll(Wait(0.2f, "x"), Wait(0.4f, "y")); trace.Add("all"); }
        // An empty set still costs one frame, so "none" is missing right after the start and
        // appears after the first step.
        IEnumerator None() { yield return new WaitForAll(Array.Empty<IEnumerator>()); trace.Add("none"); }
        host.StartRoutine(All());
        host.StartRoutine(None());
        Assert.Empty(trace);
        rt.Step(0.1f);
        Assert.Equal(new[] { "none" }, trace);
        // Together with the first step this makes 0.5 s, past the longer wait of 0.4 s. "all" must
        // come after "y", the last to end.
        for (int i = 0; i < 4; i++) rt.Step(0.1f);
        Assert.Equal(new[] { "none", "x", "y", "all" }, trace);
    }
}

/// <summary>
/// Checks the order of siblings and the conversion between local and world placement.
/// </summary>
public class TransformTests
{
    [Fact]
    public void Sibling_order_moves_and_a_move_to_the_same_place_changes_nothing()
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock() });
        var parent = rt.CreateObject("p");
        var a = parent.CreateChild("a");
        var b = parent.CreateChild("b");
        var c = parent.CreateChild("c");
        // Moving the last child to the front shifts the others back by one and keeps their order.
        c.Transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, parent.Transform.Children.Select(t => t.GameObject.Name));
        a.Transform.SetSiblingIndex(a.Transform.GetSiblingIndex());
        Assert.Equal(new[] { "c", "a", "b" }, parent.Transform.Children.Select(t => t.GameObject.Name));
        // An index past the end is clamped to the last place, 2 for three children.
        b.Transform.SetSiblingIndex(99);
        Assert.Equal(2, b.Transform.GetSiblingIndex());
    }

    [Fact]
    public void World_placement_survives_a_change_of_parent()
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock() });
        var p = rt.CreateObject("p");
        p.Transform.LocalPosition = new System.Numerics.Vector3(3, 1, 0);
        p.Transform.LocalRotation = 90;
        p.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        var child = rt.CreateObject("c");
        child.Transform.Position = new System.Numerics.Vector3(5, 5, 0);
        // SetParent keeps the world position and works out a new local one. The offset from the
        // parent is (5-3, 5-1) = (2, 4), turning it back by 90 degrees gives (4, -2), and dividing
        // by the scale of 2 gives (2, -1).
        child.Transform.SetParent(p.Transform);
        var w = child.Transform.Position;
        Assert.Equal(5f, w.X, 4);
        Assert.Equal(5f, w.Y, 4);
        Assert.Equal(new System.Numerics.Vector3(2, -1, 0), child.Transform.LocalPosition, new ToleranceComparer());
    }

    /// <summary>
    /// Compares within a small distance, since the rotation by 90 degrees leaves rounding errors in
    /// the result.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<System.Numerics.Vector3>
    {
        public bool Equals(System.Numerics.Vector3 x, System.Numerics.Vector3 y) => System.Numerics.Vector3.Distance(x, y) < 1e-4f;
        /// <summary>
        /// One hash for all vectors, because two that count as equal here could otherwise hash
        /// differently.
        /// </summary>
        public int GetHashCode(System.Numerics.Vector3 obj) => 0;
    }
}

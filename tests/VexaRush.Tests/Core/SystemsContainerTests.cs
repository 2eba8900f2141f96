/*
 * Checks how SystemsInitializer fills a SystemsContainer from an ordered list of component
 * references and how the container finds systems by class. For each reference a system already
 * under the root is used, otherwise the template is copied there. Init then runs on the registered
 * systems, followed by PostInit. The small classes here stand for real systems and write to a
 * shared Trace, which shows the order.
 */
using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Tests.Core;

public class SystemsContainerTests
{
    /// <summary>Shared by a template and its copies (copies get their own lists, not their own trace object).</summary>
    public sealed class Trace
    {
        public readonly List<string> Lines = new();
        public void Add(string s) => Lines.Add(s);
    }

    /// <summary>
    /// Base and subclass pair for the look-up tests. Init logs the runtime class name, so a GameNet
    /// writes GameNet.Init.
    /// </summary>
    public class BaseNet : Component, IInitSystem
    {
        public SystemsContainer systems { get; set; } = null!;
        public Trace? Trace;
        public void Init() => Trace?.Add(GetType().Name + ".Init");
    }
    public class GameNet : BaseNet { }
    public class Pools : Component, IInitSystem, IPostInitSystem
    {
        public SystemsContainer systems { get; set; } = null!;
        public Trace? Trace;
        public void Init() => Trace?.Add("Pools.Init");
        public void PostInit() => Trace?.Add("Pools.PostInit");
    }
    public class Plain : Component { }

    private static Runtime NewRuntime() => new(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });

    /// <summary>
    /// Builds a template outside the runtime. The trace must be set before Create, because the
    /// copies take the reference from it.
    /// </summary>
    private static T Template<T>(Trace? trace = null) where T : Component, new()
    {
        var c = new GameObject(typeof(T).Name).AddComponent<T>();
        if (c is BaseNet n) n.Trace = trace;
        if (c is Pools p) p.Trace = trace;
        return c;
    }

    [Fact]
    public void Init_runs_in_reference_order_before_any_post_init_and_sets_systems_first()
    {
        var rt = NewRuntime();
        var trace = new Trace();
        var container = new SystemsContainer();
        var root = rt.CreateObject("systems");
        SystemsInitializer.Create(root, container, new Component[] { Template<Pools>(trace), Template<GameNet>(trace), Template<Plain>() });

        // GameNet.Init comes before Pools.PostInit although Pools is listed first: PostInit waits
        // for all Init calls.
        Assert.Equal(new[] { "Pools.Init", "GameNet.Init", "Pools.PostInit" }, trace.Lines);
        Assert.True(container.Initialized);
        Assert.Same(container, container.GetSystem<Pools>()!.systems);
        // A lookup by a base class finds the subclass registered under its own class.
        Assert.IsType<GameNet>(container.GetSystem<BaseNet>());
        Assert.Single(container.GetSystems<BaseNet>());
        // Interfaces are not look-up keys: two registered systems implement IInitSystem, yet the
        // answer is null.
        Assert.Null(container.GetSystem<IInitSystem>());
        // A system copied from a template becomes a child of the root.
        Assert.Same(root, container.GetSystem<Plain>()!.GameObject.Transform.Parent!.GameObject);
    }

    [Fact]
    public void An_existing_system_under_the_root_is_used_but_not_one_under_an_inactive_object()
    {
        var rt = NewRuntime();
        var container = new SystemsContainer();
        var root = rt.CreateObject("systems");
        // The root is switched on only after Create. By the time of the asserts the placed net is
        // active, while hidden is still off by its own flag.
        root.SetActive(false);
        var placed = root.CreateChild("net").AddComponent<GameNet>();
        var hidden = root.CreateChild("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Plain>();
        // The reference asks for BaseNet, and the GameNet already in place satisfies it, so no
        // BaseNet copy is made. Plain sits only under an inactive object and has to be copied.
        SystemsInitializer.Create(root, container, new Component[] { Template<BaseNet>(), Template<Plain>() });
        root.SetActive(true);

        Assert.Same(placed, container.GetSystem<BaseNet>());
        Assert.NotSame(hidden.GetComponent<Plain>(), container.GetSystem<Plain>());
        Assert.True(container.GetSystem<Plain>()!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Exact_class_lookup_wins_over_an_earlier_subclass()
    {
        var rt = NewRuntime();
        var container = new SystemsContainer();
        var root = rt.CreateObject("s");
        root.SetActive(false);
        var placedBase = root.CreateChild("base").AddComponent<BaseNet>();
        root.CreateChild("game").AddComponent<GameNet>();
        // GameNet is listed first, so a look-up that took the first assignable system would return
        // it for BaseNet. The exact class must win instead.
        SystemsInitializer.Create(root, container, new Component[] { Template<GameNet>(), Template<BaseNet>() });
        root.SetActive(true);
        Assert.Same(placedBase, container.GetSystem<BaseNet>());
        Assert.IsType<BaseNet>(container.GetSystem<BaseNet>());
        // GetSystems, unlike GetSystem, gathers the exact class and the subclass together.
        Assert.Equal(2, container.GetSystems<BaseNet>().Length);
    }

    [Fact]
    public void A_second_initializer_backs_off_and_destroying_the_first_empties_the_container()
    {
        var rt = NewRuntime();
        var container = new SystemsContainer();
        var first = rt.CreateObject("first");
        SystemsInitializer.Create(first, container, new Component[] { Template<Plain>() });
        var original = container.GetSystem<Plain>();

        var second = rt.CreateObject("second");
        SystemsInitializer.Create(second, container, new Component[] { Template<Plain>() });
        // The late initializer destroys its own object and leaves the container as the first one
        // filled it.
        Assert.True(second.IsDestroyed);
        Assert.Same(original, container.GetSystem<Plain>());

        // Destroying the owning root clears the container within the call; no Step is needed.
        rt.Destroy(first);
        Assert.False(container.Initialized);
        Assert.Null(container.GetSystem<Plain>());

        SystemsInitializer.Create(rt.CreateObject("third"), container, new Component[] { Template<Plain>() });
        // After that the container can be filled again, with a new copy.
        Assert.NotSame(original, container.GetSystem<Plain>());
    }

    [Fact]
    public void Configuration_errors_stop_start_up_at_the_faulty_entry()
    {
        var rt = NewRuntime();
        var trace = new Trace();
        var empty = new SystemsContainer();
        // References are handled in order: Plain is registered, the null entry throws, and Pools
        // after it is never reached.
        Assert.ThrowsAny<Exception>(() =>
            SystemsInitializer.Create(rt.CreateObject("a"), empty, new Component?[] { Template<Plain>(), null, Template<Pools>(trace) }));
        Assert.NotNull(empty.GetSystem<Plain>());
        Assert.Null(empty.GetSystem<Pools>());
        // Initialized is already true after the failed start, so the flag alone does not show that
        // all systems are present.
        Assert.True(empty.Initialized);

        var dup = new SystemsContainer();
        // Two references to one class are refused, since the container keeps one system per class.
        Assert.ThrowsAny<ArgumentException>(() =>
            SystemsInitializer.Create(rt.CreateObject("b"), dup, new Component[] { Template<Pools>(trace), Template<Pools>(trace) }));
        // The first Pools was registered before the duplicate threw, so an empty trace shows that
        // Init waits until the whole list has been handled.
        Assert.Empty(trace.Lines); // no Init ran

        var none = new SystemsContainer();
        // An empty list is valid: the container counts as initialised and look-ups give null or an
        // empty array.
        SystemsInitializer.Create(rt.CreateObject("c"), none, Array.Empty<Component>());
        Assert.True(none.Initialized);
        Assert.Null(none.GetSystem<Plain>());
        Assert.Empty(none.GetSystems<Plain>());
    }
}

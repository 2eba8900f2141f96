using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Nav;

namespace VexaRush.Game.Launchpad;

/// <summary>
/// Makes a navigator's modals the first time each is shown or asked for, on a canvas, as if all had been built with
/// the scene: a modal is built on an inactive bench (so that it wakes with its fields set), then moved onto the
/// canvas, where it wakes, and into its place among the modals built before it (the order in which they were
/// deferred, which is the order they draw in while two cross in a transition).
/// </summary>
internal sealed class DeferredModals
{
    private readonly GameObject owner;
    private readonly Canvas canvas;
    private readonly List<(int slot, Transform root)> placed = new();
    private Canvas? bench;
    private int slots;

    public DeferredModals(GameObject owner, Canvas canvas)
    {
        this.owner = owner;
        this.canvas = canvas;
    }

    /// <summary>Defers the state of <paramref name="value"/>: <paramref name="build"/> puts it on the canvas it is given.</summary>
    public void Defer<T, TState>(ModalNavigatorSystem<T> navigator, T value, Func<Canvas, TState> build)
        where T : struct, Enum where TState : IState<T>
    {
        int slot = slots++;
        navigator.Defer(value, () => Place(slot, build));
    }

    private TState Place<TState>(int slot, Func<Canvas, TState> build)
    {
        var parts = Bench();
        var state = build(parts);
        int at = 0;
        foreach (var (s, root) in placed)
            if (s < slot) at = Math.Max(at, root.GetSiblingIndex() + 1);
        var roots = parts.Transform.Children.ToList();
        foreach (var root in roots)
        {
            root.SetParent(canvas.Transform, keepWorld: false);
            root.SetSiblingIndex(at++);
            placed.Add((slot, root));
        }
        return state;
    }

    // Kept, not destroyed, after use: a modal's handlers may hold the canvas they were built on for its runtime and scene.
    private Canvas Bench()
    {
        if (bench != null) return bench;
        var o = owner.CreateChild("ModalBench");
        o.SetActive(false);
        o.AddComponent<UIRect>();
        bench = o.AddComponent<Canvas>();
        return bench;
    }
}

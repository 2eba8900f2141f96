namespace VexaRush.Engine;

/// <summary>
/// Turns a device's scene into the frame's draw list: world renderers through the main camera,
/// sorted, then the screen-space layers. Reads the scene; never changes it.
/// </summary>
public sealed class SceneRenderer
{
    private readonly List<(Renderer r, long key)> renderers = new();
    private readonly List<IScreenSpaceDrawer> screen = new();
    private readonly List<Camera2D> cameras = new();
    /// <summary>
    /// Runs on across both scenes, so on equal layer and order persistent objects draw after
    /// active-scene ones.
    /// </summary>
    private long treeIndex;

    /// <summary>The draw list, reused by every <see cref="Build"/>.</summary>
    public DrawList List { get; } = new();
    /// <summary>The colour behind everything this frame.</summary>
    public Color ClearColor { get; private set; } = Color.Black;

    /// <summary>Fills <see cref="List"/> from the device's active and persistent scenes and returns it; call on the frame thread, between frames.</summary>
    public DrawList Build(Runtime runtime)
    {
        List.Clear();
        renderers.Clear();
        screen.Clear();
        cameras.Clear();
        treeIndex = 0;
        foreach (var root in runtime.Scenes.ActiveScene.RootObjects) Walk(root);
        foreach (var root in runtime.Scenes.Persistent.RootObjects) Walk(root);

        Camera2D? main = null;
        // On equal priority the strict comparison keeps the first camera walked.
        foreach (var c in cameras)
            if (main == null || c.Priority > main.Priority) main = c;
        ClearColor = main?.BackgroundColor ?? Color.Black;
        if (main != null)
        {
            var ctx = main.CreateContext();
            // List.Sort is unstable, so key settles ties. Layer 0, order 5 draws before layer 1,
            // order 0.
            renderers.Sort(static (a, b) =>
            {
                int c = a.r.SortingLayer.CompareTo(b.r.SortingLayer);
                if (c != 0) return c;
                c = a.r.SortingOrder.CompareTo(b.r.SortingOrder);
                return c != 0 ? c : a.key.CompareTo(b.key);
            });
            foreach (var (r, _) in renderers) r.Emit(ctx, List);
        }
        screen.Sort(static (a, b) => a.ScreenOrder.CompareTo(b.ScreenOrder));
        foreach (var s in screen) s.EmitScreen(runtime, List);
        return List;
    }

    private void Walk(GameObject obj)
    {
        // Returning here skips the whole subtree, so an inactive parent hides its children.
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is Renderer r) renderers.Add((r, treeIndex++));
            else if (c is Camera2D cam) cameras.Add(cam);
            // Not an else, so a renderer or camera can also draw in screen space.
            if (c is IScreenSpaceDrawer s) screen.Add(s);
        }
        var children = obj.Transform.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].GameObject);
    }
}

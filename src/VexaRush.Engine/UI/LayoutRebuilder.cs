namespace VexaRush.Engine.UI;

/// <summary>
/// The layout pass over a tree of rectangles: horizontal sizes are gathered from the leaves up
/// and applied from the root down, then the same for the vertical axis, so a vertical input may
/// depend on widths set by the horizontal placement (wrapped text, flexible grids).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Runs the whole pass over the subtree under <paramref name="root"/> (active objects only).</summary>
    public static void Rebuild(UIRect root)
    {
        var order = new List<GameObject>();
        Collect(root.GameObject, order);
        if (order.Count == 0) return;
        // Children come after their parents in `order`; walk backwards for the leaves-up passes.
        for (int i = order.Count - 1; i >= 0; i--) Each<ILayoutElement>(order[i], e => e.CalculateLayoutInputHorizontal());
        for (int i = 0; i < order.Count; i++) Controllers(order[i], horizontal: true);
        for (int i = order.Count - 1; i >= 0; i--) Each<ILayoutElement>(order[i], e => e.CalculateLayoutInputVertical());
        for (int i = 0; i < order.Count; i++) Controllers(order[i], horizontal: false);
    }

    private static void Collect(GameObject obj, List<GameObject> order)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        order.Add(obj);
        foreach (var child in obj.Transform.Children) Collect(child.GameObject, order);
    }

    private static void Controllers(GameObject obj, bool horizontal)
    {
        // An object sizes itself before it places its children.
        Each<ILayoutSelfController>(obj, c => { if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical(); });
        Each<ILayoutController>(obj, c =>
        {
            if (c is ILayoutSelfController) return;
            if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
        });
    }

    private static void Each<T>(GameObject obj, Action<T> act) where T : class
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].Enabled && !comps[i].IsDestroyed) act(t);
    }
}

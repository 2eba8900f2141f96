namespace VexaRush.Engine.UI;

/// <summary>
/// The layout pass over a tree of rectangles: horizontal sizes are gathered from the leaves up
/// and applied from the root down, then the same for the vertical axis, so a vertical input may
/// depend on widths set by the horizontal placement (wrapped text, flexible grids).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Runs the whole pass over the subtree under <paramref name="root"/> (active objects only).</summary>
    public static void Rebuild(UIRect root) => Rebuild(root, new List<GameObject>());

    /// <summary>
    /// The same pass, collecting the subtree into <paramref name="scratch"/> (cleared first) so that a
    /// caller that lays out every frame can keep one list instead of making one each time.
    /// </summary>
    public static void Rebuild(UIRect root, List<GameObject> scratch)
    {
        var order = scratch;
        order.Clear();
        Collect(root.GameObject, order);
        if (order.Count == 0) return;
        // Children come after their parents in `order`; walk backwards for the leaves-up passes.
        for (int i = order.Count - 1; i >= 0; i--) Inputs(order[i], horizontal: true);
        for (int i = 0; i < order.Count; i++) Controllers(order[i], horizontal: true);
        for (int i = order.Count - 1; i >= 0; i--) Inputs(order[i], horizontal: false);
        for (int i = 0; i < order.Count; i++) Controllers(order[i], horizontal: false);
        order.Clear();
    }

    private static void Collect(GameObject obj, List<GameObject> order)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        order.Add(obj);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, order);
    }

    private static void Inputs(GameObject obj, bool horizontal)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutElement e || !c.Enabled || c.IsDestroyed) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    private static void Controllers(GameObject obj, bool horizontal)
    {
        var comps = obj.Components;
        // An object sizes itself before it places its children.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutSelfController s || !c.Enabled || c.IsDestroyed) continue;
            if (horizontal) s.SetLayoutHorizontal(); else s.SetLayoutVertical();
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutController l || c is ILayoutSelfController || !c.Enabled || c.IsDestroyed) continue;
            if (horizontal) l.SetLayoutHorizontal(); else l.SetLayoutVertical();
        }
    }
}

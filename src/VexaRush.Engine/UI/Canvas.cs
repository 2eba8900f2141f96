using System.Numerics;

namespace VexaRush.Engine.UI;

/// <summary>
/// The root of a screen-space user interface. Its object's <see cref="UIRect"/> covers the whole
/// design area (1280x720 by default); the window backend scales the design area to the window,
/// so the interface keeps its layout at every window size. Children are drawn in tree order
/// (later siblings on top) and receive pointer and keyboard input through the device's
/// <see cref="UIEventSystem"/>.
/// </summary>
public sealed class Canvas : Component, IScreenSpaceDrawer
{
    /// <summary>Canvases and other screen layers are drawn by ascending order; the highest receives the pointer first.</summary>
    public int SortOrder { get; set; }
    int IScreenSpaceDrawer.ScreenOrder => SortOrder;

    /// <summary>Size of the area the canvas lays out, in design pixels.</summary>
    public Vector2 DesignSize => GameObject.Runtime?.Screen.DesignSize ?? new Vector2(1280, 720);

    /// <summary>The canvas's own rectangle.</summary>
    public UIRect Rect => GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (GetComponent<UIRect>() == null) GameObject.AddComponent<UIRect>();
    }

    /// <inheritdoc/>
    protected override void OnEnable() => UIEventSystem.For(Runtime).Register(this);
    /// <inheritdoc/>
    protected override void OnDisable() => UIEventSystem.For(Runtime).Unregister(this);

    /// <summary>Runs the layout pass over this canvas now (it also runs at the start and end of every frame).</summary>
    public void UpdateLayout()
    {
        // The pass runs twice a frame; keep its working list. A pass started from inside a pass
        // (a layout callback asking for layout) gets a list of its own.
        var list = layoutScratch ?? new List<GameObject>();
        layoutScratch = null;
        try { LayoutRebuilder.Rebuild(Rect, list); }
        finally { layoutScratch = list; }
    }

    private List<GameObject>? layoutScratch = new();

    /// <inheritdoc/>
    /// <inheritdoc/>
    public void EmitScreen(Runtime runtime, DrawList list)
    {
        var ctx = new UIDrawContext(runtime, 1f, null);
        EmitTree(GameObject, ctx, list);
    }

    private static void EmitTree(GameObject obj, UIDrawContext ctx, DrawList list)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        RectMask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.Enabled)
                ctx = ctx with { Alpha = g.IgnoreParentGroups ? g.Alpha : ctx.Alpha * g.Alpha };
            else if (comps[i] is RectMask m && m.Enabled) mask = m;
        }
        if (ctx.Alpha <= 0.001f) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed) gr.Emit(ctx, list);

        var children = obj.Transform.Children;
        if (children.Count == 0) return;
        RectF? outer = ctx.Clip;
        if (mask != null)
        {
            var r = mask.GetComponent<UIRect>()?.ScreenRect ?? default;
            var clip = outer is { } o ? RectF.Intersect(o, r) : r;
            list.ClipBegin(clip);
            ctx = ctx with { Clip = clip };
        }
        for (int i = 0; i < children.Count; i++) EmitTree(children[i].GameObject, ctx, list);
        if (mask != null)
        {
            list.ClipEnd();
            // The backend keeps one clip rectangle; restore the enclosing one.
            if (outer is { } o) list.ClipBegin(o);
        }
    }
}

/// <summary>What a graphic needs to know while it is drawn: the device, the inherited alpha and the clip.</summary>
public readonly record struct UIDrawContext(Runtime Runtime, float Alpha, RectF? Clip);

/// <summary>Clips the drawing and the pointer hits of its children to its own rectangle.</summary>
public sealed class RectMask : Component
{
}

/// <summary>
/// Fades, disables and hides from the pointer a whole subtree: <see cref="Alpha"/> multiplies
/// the alpha of everything below, <see cref="Interactable"/> false makes every control below
/// non-interactable (clicks on them are swallowed), <see cref="BlocksRaycasts"/> false lets the
/// pointer pass through the subtree.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity (0..1) multiplied into everything below, groups above included unless <see cref="IgnoreParentGroups"/>.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>When false, no control below is interactable, and clicks on them are swallowed.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When false, the pointer passes through everything below as if it were not there.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }
}

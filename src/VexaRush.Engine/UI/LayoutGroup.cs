using System.Numerics;

namespace VexaRush.Engine.UI;

/// <summary>
/// Base of the layout groups: arranges the rectangles of its active children that take part in
/// layout. Subclasses compute their size input per axis and place the children with
/// <see cref="SetChildAlongAxis(UIRect, int, float, float)"/>, measured from the container's
/// top-left corner.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private RectOffset padding = new();
    private TextAnchor childAlignment = TextAnchor.UpperLeft;
    private UIRect? rect;

    /// <summary>The children that take part in layout, gathered at the start of the horizontal input.</summary>
    protected readonly List<UIRect> rectChildren = new();

    /// <summary>Space in layout pixels between the group's edges and its children.</summary>
    public RectOffset Padding { get => padding; set => SetProperty(ref padding, value); }
    /// <summary>Where the children sit in the group when they do not fill it.</summary>
    public TextAnchor ChildAlignment { get => childAlignment; set => SetProperty(ref childAlignment, value); }

    /// <summary>The group's own rectangle; added to the object if it has none.</summary>
    public UIRect RectTransform => rect ??= GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();
    /// <summary>The children placed in the last layout pass, in sibling order.</summary>
    public IReadOnlyList<UIRect> RectChildren => rectChildren;
    /// <summary>Set when a property changed since the last layout pass.</summary>
    public bool IsDirty { get; private set; } = true;

    /// <summary>Asks for the layout to be rebuilt (it runs every frame; this also marks <see cref="IsDirty"/>).</summary>
    public void SetDirty() => IsDirty = true;

    /// <summary>Sets a layout property and marks the group dirty, only when the value changes.</summary>
    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        foreach (var child in Transform.Children)
        {
            var go = child.GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            var r = go.GetComponent<UIRect>();
            if (r == null) continue;
            bool ignore = false;
            foreach (var c in go.Components)
                if (c is ILayoutIgnorer li && c.Enabled && li.IgnoreLayout) { ignore = true; break; }
            if (!ignore) rectChildren.Add(r);
        }
    }

    /// <inheritdoc/>
    public abstract void CalculateLayoutInputVertical();
    /// <inheritdoc/>
    public abstract void SetLayoutHorizontal();
    /// <inheritdoc/>
    public abstract void SetLayoutVertical();

    private Vector2 min, preferred, flexible = new(-1, -1);
    /// <inheritdoc/>
    public float MinWidth => min.X;
    /// <inheritdoc/>
    public float PreferredWidth => preferred.X;
    /// <inheritdoc/>
    public float FlexibleWidth => flexible.X;
    /// <inheritdoc/>
    public float MinHeight => min.Y;
    /// <inheritdoc/>
    public float PreferredHeight => preferred.Y;
    /// <inheritdoc/>
    public float FlexibleHeight => flexible.Y;
    /// <inheritdoc/>
    public int LayoutPriority => 0;

    /// <summary>The group's minimum size on <paramref name="axis"/> (0 horizontal, 1 vertical), as last computed.</summary>
    protected float GetTotalMinSize(int axis) => axis == 0 ? min.X : min.Y;
    /// <summary>The group's preferred size on <paramref name="axis"/>, as last computed.</summary>
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? preferred.X : preferred.Y;
    /// <summary>The group's flexible size on <paramref name="axis"/>, as last computed.</summary>
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? flexible.X : flexible.Y;

    /// <summary>Records the sizes this group reports on one axis.</summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { min.X = totalMin; preferred.X = totalPreferred; flexible.X = totalFlexible; }
        else { min.Y = totalMin; preferred.Y = totalPreferred; flexible.Y = totalFlexible; }
        if (axis == 1) IsDirty = false;
    }

    /// <summary>The group's own size on an axis, in layout pixels.</summary>
    protected float RectSize(int axis) => axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;

    /// <summary>The alignment factor of <see cref="ChildAlignment"/> on an axis: 0, 0.5 or 1.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Where the children's block starts on an axis when it needs the given space (padding excluded).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = RectSize(axis);
        float surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// Places a child on one axis: anchors it at the container's top-left, puts its leading edge
    /// <paramref name="pos"/> pixels from the container's leading edge and gives it <paramref name="size"/>.
    /// </summary>
    protected static void SetChildAlongAxis(UIRect child, int axis, float pos, float size)
    {
        child.AnchorMin = axis == 0 ? child.AnchorMin with { X = 0 } : child.AnchorMin with { Y = 0 };
        child.AnchorMax = axis == 0 ? child.AnchorMax with { X = 0 } : child.AnchorMax with { Y = 0 };
        var sd = child.SizeDelta;
        var ap = child.AnchoredPosition;
        if (axis == 0) { sd.X = size; ap.X = pos + size * child.Pivot.X; }
        else { sd.Y = size; ap.Y = pos + size * child.Pivot.Y; }
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }

    /// <summary>Places a child on one axis keeping its current size.</summary>
    protected static void SetChildAlongAxis(UIRect child, int axis, float pos)
    {
        float size = axis == 0 ? child.Rect.Width : child.Rect.Height;
        SetChildAlongAxis(child, axis, pos, size);
    }
}

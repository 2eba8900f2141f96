namespace VexaRush.Engine.UI;

/// <summary>
/// Something that reports sizes to the layout pass. The pass asks every element for its
/// horizontal input (children before parents), then lets controllers place along x (parents
/// before children), then the same for the vertical axis. A negative value means "no opinion".
/// </summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal sizes; called children first, before any width is placed.</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Computes the vertical sizes; called children first, after the widths are placed.</summary>
    void CalculateLayoutInputVertical();
    /// <summary>The width below which the element must not be squeezed, in layout pixels; negative for no opinion.</summary>
    float MinWidth { get; }
    /// <summary>The width the element would like, in layout pixels; negative for no opinion.</summary>
    float PreferredWidth { get; }
    /// <summary>The element's share of spare width, relative to its siblings; 0 takes none, negative for no opinion.</summary>
    float FlexibleWidth { get; }
    /// <summary>The height below which the element must not be squeezed, in layout pixels; negative for no opinion.</summary>
    float MinHeight { get; }
    /// <summary>The height the element would like, in layout pixels; negative for no opinion.</summary>
    float PreferredHeight { get; }
    /// <summary>The element's share of spare height, relative to its siblings; 0 takes none, negative for no opinion.</summary>
    float FlexibleHeight { get; }
    /// <summary>Among the elements of one object, the highest priority's values win.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that places rectangles in the layout pass.</summary>
public interface ILayoutController
{
    /// <summary>Places its rectangles along x; called parents first.</summary>
    void SetLayoutHorizontal();
    /// <summary>Places its rectangles along y; called parents first, after every horizontal placement.</summary>
    void SetLayoutVertical();
}

/// <summary>Marks an object as not taking part in its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    /// <summary>Whether the parent's layout group leaves this object out (it keeps its own rectangle).</summary>
    bool IgnoreLayout { get; }
}

/// <summary>A nine-way alignment, row by row from the upper left (0) to the lower right (8).</summary>
public enum TextAnchor
{
    /// <summary>Top edge, left.</summary>
    UpperLeft = 0,
    /// <summary>Top edge, centred.</summary>
    UpperCenter = 1,
    /// <summary>Top edge, right.</summary>
    UpperRight = 2,
    /// <summary>Centred vertically, left.</summary>
    MiddleLeft = 3,
    /// <summary>Centred both ways.</summary>
    MiddleCenter = 4,
    /// <summary>Centred vertically, right.</summary>
    MiddleRight = 5,
    /// <summary>Bottom edge, left.</summary>
    LowerLeft = 6,
    /// <summary>Bottom edge, centred.</summary>
    LowerCenter = 7,
    /// <summary>Bottom edge, right.</summary>
    LowerRight = 8,
}

/// <summary>Padding inside a layout group, in pixels.</summary>
public sealed record RectOffset(int Left = 0, int Right = 0, int Top = 0, int Bottom = 0)
{
    /// <summary>Left plus right.</summary>
    public int Horizontal => Left + Right;
    /// <summary>Top plus bottom.</summary>
    public int Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes an object reports to layout, or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    /// <inheritdoc/>
    public bool IgnoreLayout { get; set; }
    /// <inheritdoc/>
    public float MinWidth { get; set; } = -1;
    /// <inheritdoc/>
    public float PreferredWidth { get; set; } = -1;
    /// <inheritdoc/>
    public float FlexibleWidth { get; set; } = -1;
    /// <inheritdoc/>
    public float MinHeight { get; set; } = -1;
    /// <inheritdoc/>
    public float PreferredHeight { get; set; } = -1;
    /// <inheritdoc/>
    public float FlexibleHeight { get; set; } = -1;
    /// <inheritdoc/>
    public int LayoutPriority { get; set; } = 1;
    /// <inheritdoc/>
    public void CalculateLayoutInputHorizontal() { }
    /// <inheritdoc/>
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Reads the sizes an object reports to layout.</summary>
public static class LayoutUtility
{
    /// <summary>The minimum size of <paramref name="rect"/> on <paramref name="axis"/> (0 width, 1 height); 0 when nothing reports one.</summary>
    public static float GetMinSize(UIRect rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    /// <summary>The preferred size on <paramref name="axis"/>, never below the minimum.</summary>
    public static float GetPreferredSize(UIRect rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    /// <summary>The flexible size on <paramref name="axis"/>; 0 when nothing reports one.</summary>
    public static float GetFlexibleSize(UIRect rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>The winning minimum width of the object's enabled layout elements; 0 when none reports one.</summary>
    public static float GetMinWidth(UIRect rect) => Get(rect, e => e.MinWidth, 0);
    /// <summary>The winning preferred width, never below <see cref="GetMinWidth"/>.</summary>
    public static float GetPreferredWidth(UIRect rect) => Math.Max(GetMinWidth(rect), Get(rect, e => e.PreferredWidth, 0));
    /// <summary>The winning flexible width; 0 when none reports one.</summary>
    public static float GetFlexibleWidth(UIRect rect) => Get(rect, e => e.FlexibleWidth, 0);
    /// <summary>The winning minimum height; 0 when none reports one.</summary>
    public static float GetMinHeight(UIRect rect) => Get(rect, e => e.MinHeight, 0);
    /// <summary>The winning preferred height, never below <see cref="GetMinHeight"/>.</summary>
    public static float GetPreferredHeight(UIRect rect) => Math.Max(GetMinHeight(rect), Get(rect, e => e.PreferredHeight, 0));
    /// <summary>The winning flexible height; 0 when none reports one.</summary>
    public static float GetFlexibleHeight(UIRect rect) => Get(rect, e => e.FlexibleHeight, 0);

    private static float Get(UIRect rect, Func<ILayoutElement, float> read, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        foreach (var c in rect.GameObject.Components)
        {
            if (c is not ILayoutElement e || !c.Enabled || c.IsDestroyed) continue;
            float v = read(e);
            if (v < 0) continue;
            if (e.LayoutPriority > bestPriority) { bestPriority = e.LayoutPriority; best = v; }
            else if (e.LayoutPriority == bestPriority && v > best) best = v;
        }
        return best;
    }
}

/// <summary>A controller that sizes its own object; it runs before the other controllers of that object.</summary>
public interface ILayoutSelfController : ILayoutController { }

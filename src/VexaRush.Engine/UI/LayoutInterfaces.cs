namespace VexaRush.Engine.UI;

/// <summary>
/// Something that reports sizes to the layout pass. The pass asks every element for its
/// horizontal input (children before parents), then lets controllers place along x (parents
/// before children), then the same for the vertical axis. A negative value means "no opinion".
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among the elements of one object, the highest priority's values win.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that places rectangles in the layout pass.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Marks an object as not taking part in its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>A nine-way alignment, row by row from the upper left (0) to the lower right (8).</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>Padding inside a layout group, in pixels.</summary>
public sealed record RectOffset(int Left = 0, int Right = 0, int Top = 0, int Bottom = 0)
{
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes an object reports to layout, or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Reads the sizes an object reports to layout.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(UIRect rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(UIRect rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(UIRect rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(UIRect rect) => Get(rect, e => e.MinWidth, 0);
    public static float GetPreferredWidth(UIRect rect) => Math.Max(GetMinWidth(rect), Get(rect, e => e.PreferredWidth, 0));
    public static float GetFlexibleWidth(UIRect rect) => Get(rect, e => e.FlexibleWidth, 0);
    public static float GetMinHeight(UIRect rect) => Get(rect, e => e.MinHeight, 0);
    public static float GetPreferredHeight(UIRect rect) => Math.Max(GetMinHeight(rect), Get(rect, e => e.PreferredHeight, 0));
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

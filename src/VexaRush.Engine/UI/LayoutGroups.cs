using System.Numerics;

namespace VexaRush.Engine.UI;

/// <summary>Lays its children out in one row or one column with spacing, optionally sizing them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool controlWidth = true, controlHeight = true, expandWidth, expandHeight;

    /// <summary>Layout pixels between neighbouring children.</summary>
    public float Spacing { get => spacing; set => SetProperty(ref spacing, value); }
    /// <summary>Set the children's widths from their layout sizes (otherwise keep their own).</summary>
    public bool ChildControlWidth { get => controlWidth; set => SetProperty(ref controlWidth, value); }
    /// <summary>Set the children's heights from their layout sizes (otherwise keep their own).</summary>
    public bool ChildControlHeight { get => controlHeight; set => SetProperty(ref controlHeight, value); }
    /// <summary>Share spare width among the children as if each were flexible.</summary>
    public bool ChildForceExpandWidth { get => expandWidth; set => SetProperty(ref expandWidth, value); }
    /// <summary>Share spare height among the children as if each were flexible.</summary>
    public bool ChildForceExpandHeight { get => expandHeight; set => SetProperty(ref expandHeight, value); }

    /// <summary>
    /// Gives the sizes that both the input and the placement step work from, so the stored totals
    /// match the children being placed.
    /// </summary>
    private void GetChildSizes(UIRect child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // An uncontrolled child cannot shrink or grow, so its current size serves as both
            // minimum and preferred.
            min = preferred = axis == 0 ? child.Rect.Width : child.Rect.Height;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Expanding raises the flexible weight to at least 1 but keeps a larger one: a child with
        // weight 3 still gets three times the share of a child with weight 0.
        if (expand) flexible = Math.Max(flexible, 1);
    }

    /// <summary>Computes the group's min, preferred and flexible size on <paramref name="axis"/> from its children; <paramref name="isVertical"/> says whether children stack along that axis.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool expand = axis == 0 ? expandWidth : expandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis is the one across the stacking direction: x for a column (true ^
        // false), y for a row (false ^ true).
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
            if (alongOtherAxis)
            {
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(pref + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flex, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += pref + spacing;
                totalFlexible += flex;
            }
        }
        // The loop adds a gap after each child, but only the gaps between children count. Three
        // children of 50 with spacing 10 and padding 20 give 20 + 180 - 10 = 190. An empty group
        // has no gap to take back and reports just its padding.
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places and sizes the children on <paramref name="axis"/>, sharing spare space by flexibility.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectSize(axis);
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool expand = axis == 0 ? expandWidth : expandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in rectChildren)
            {
                GetChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
                // The child fills the inner size, but not below its minimum, nor above its
                // preferred size unless it is flexible. With inner size 200, minimum 50 and
                // preferred 120 it gets 120, or 200 when flexible; with inner size 30 it gets 50
                // and overflows. Math.Max keeps the upper bound from falling under the minimum,
                // which would make Math.Clamp throw.
                float required = Math.Clamp(innerSize, min, flex > 0 ? Math.Max(min, size) : Math.Max(min, pref));
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.Rect.Width : child.Rect.Height;
                    // The child keeps its own size and is aligned inside its slot. The slot is
                    // larger than the child only when expanding: in a slot of 200, a centred child
                    // of 80 moves by 60.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        // Spare space goes either to the flexible children or, when there are none, into shifting
        // the whole block by the alignment. With 90 pixels spare and weights 1 and 2 the
        // multiplier is 30, so the children grow by 30 and 60. Without spare space the block
        // starts right after the padding.
        if (surplus > 0)
        {
            // The stored total includes padding and GetStartOffset adds it again, so it is taken
            // off before the call.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float lerp = 0;
        float tMin = GetTotalMinSize(axis), tPref = GetTotalPreferredSize(axis);
        // Shows how far the available size lies between the total minimum (0) and the total
        // preferred size (1), so that children shrink in proportion: size 150 between 100 and 200
        // gives 0.5. Equal totals are skipped to avoid dividing by zero. Below the minimum the
        // factor stays 0 and the children run past the far edge.
        if (tMin != tPref) lerp = Math.Clamp((size - tMin) / (tPref - tMin), 0f, 1f);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
            float childSize = min + (pref - min) * lerp + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.Rect.Width : child.Rect.Height;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not by the child's own size, so an uncontrolled child smaller
            // than its slot doesn't pull the next one closer.
            pos += childSize + spacing;
        }
    }
}

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <inheritdoc/>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    /// <inheritdoc/>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    /// <inheritdoc/>
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    /// <inheritdoc/>
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <inheritdoc/>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    /// <inheritdoc/>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    /// <inheritdoc/>
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    /// <inheritdoc/>
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Lays its children out in a grid of equal cells, filling rows (or columns) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>The corner the first cell sits in.</summary>
    public enum Corner
    {
        /// <summary>Top left: rows fill left to right, top to bottom.</summary>
        UpperLeft = 0,
        /// <summary>Top right.</summary>
        UpperRight = 1,
        /// <summary>Bottom left.</summary>
        LowerLeft = 2,
        /// <summary>Bottom right.</summary>
        LowerRight = 3,
    }
    /// <summary>The direction cells fill first.</summary>
    public enum Axis
    {
        /// <summary>Along a row, then the next row.</summary>
        Horizontal = 0,
        /// <summary>Down a column, then the next column.</summary>
        Vertical = 1,
    }
    /// <summary>What fixes the grid's shape.</summary>
    public enum Constraint
    {
        /// <summary>About as many columns as rows, fitted to the width.</summary>
        Flexible = 0,
        /// <summary><see cref="ConstraintCount"/> columns.</summary>
        FixedColumnCount = 1,
        /// <summary><see cref="ConstraintCount"/> rows.</summary>
        FixedRowCount = 2,
    }

    private Vector2 cellSize = new(100, 100), spacing;
    private Corner startCorner;
    private Axis startAxis;
    private Constraint constraint;
    private int constraintCount = 2;

    /// <summary>Size of every cell in layout pixels; children are sized to it.</summary>
    public Vector2 CellSize { get => cellSize; set => SetProperty(ref cellSize, value); }
    /// <summary>Layout pixels between cells, across and down.</summary>
    public Vector2 Spacing { get => spacing; set => SetProperty(ref spacing, value); }
    /// <summary>The corner the first child sits in.</summary>
    public Corner StartCorner { get => startCorner; set => SetProperty(ref startCorner, value); }
    /// <summary>Whether children fill a row or a column first.</summary>
    public Axis StartAxis { get => startAxis; set => SetProperty(ref startAxis, value); }
    /// <summary>What fixes the number of columns or rows.</summary>
    public Constraint ConstraintMode { get => constraint; set => SetProperty(ref constraint, value); }
    /// <summary>The fixed number of columns or rows (at least 1); unused with <see cref="Constraint.Flexible"/>.</summary>
    public int ConstraintCount { get => constraintCount; set => SetProperty(ref constraintCount, Math.Max(1, value)); }

    /// <inheritdoc/>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        // Fewer children than columns ask only for the columns they fill. With fixed rows, 7
        // children in 3 rows need 3 columns; the 0.001 keeps rounding error in a whole quotient
        // from adding another. Without a constraint the preferred shape is roughly square: 10
        // children ask for 4 columns, and for 1 at least.
        if (constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = Math.Min(n, constraintCount);
        else if (constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        SetLayoutInputForAxis(Padding.Horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            Padding.Horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X, -1, 0);
    }

    /// <inheritdoc/>
    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int rows;
        // A fixed row count reserves the height of all its rows, even when the children don't fill
        // them.
        if (constraint == Constraint.FixedRowCount) rows = constraintCount;
        else if (constraint == Constraint.FixedColumnCount) rows = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        else
        {
            float width = RectSize(0);
            // Uses the width settled by the horizontal placement. One spacing is added because the
            // last column has no gap after it: an inner width of 320 with cells of 100 and spacing
            // 10 gives 330 / 110 = 3 columns. The 0.001 lets an exact fit survive rounding, and a
            // container that is too narrow still gets one column.
            int columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            rows = (int)MathF.Ceiling(n / (float)columns);
        }
        float h = Padding.Vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    /// <inheritdoc/>
    public override void SetLayoutHorizontal()
    {
        foreach (var child in rectChildren)
        {
            child.AnchorMin = Vector2.Zero;
            child.AnchorMax = Vector2.Zero;
            child.SizeDelta = cellSize;
        }
    }

    /// <summary>
    /// Columns and rows a grid gives <paramref name="childCount"/> cells: fixed by the constraint, or as many
    /// as fit the rectangle inside the padding (int.MaxValue along an axis whose cells take no room).
    /// </summary>
    public static (int countX, int countY) CellCounts(Constraint constraint, int constraintCount, int childCount,
        Vector2 cellSize, Vector2 spacing, RectOffset padding, float width, float height)
    {
        int countX, countY;
        if (constraint == Constraint.FixedColumnCount)
        {
            countX = constraintCount;
            countY = (int)MathF.Ceiling(childCount / (float)countX - 0.001f);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            countY = constraintCount;
            countX = (int)MathF.Ceiling(childCount / (float)countY - 0.001f);
        }
        else
        {
            // A cell that takes no room would mean dividing by zero or less, so the count is
            // unlimited here and UsedCells cuts it down to the children present.
            countX = cellSize.X + spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            countY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        return (countX, countY);
    }

    /// <summary>
    /// Cells along the filling axis, and the columns and rows <paramref name="childCount"/> children actually
    /// take, filling rows first when <paramref name="rowsFirst"/> is true.
    /// </summary>
    public static (int perMain, int actualX, int actualY) UsedCells(int countX, int countY, int childCount, bool rowsFirst)
    {
        // Requires at least one child, since Math.Clamp throws when its upper bound is below 1.
        // Filling rows first, 6 children in 4 by 3 cells give 4 per row and a used block of 4
        // columns by 2 rows.
        if (rowsFirst)
            return (countX, Math.Clamp(countX, 1, childCount), Math.Clamp(countY, 1, (int)MathF.Ceiling(childCount / (float)countX)));
        // Filling columns first, the same 6 children give 3 per column and a used block of 2
        // columns by 3 rows.
        return (countY, Math.Clamp(countX, 1, (int)MathF.Ceiling(childCount / (float)countY)), Math.Clamp(countY, 1, childCount));
    }

    /// <inheritdoc/>
    public override void SetLayoutVertical()
    {
        int n = rectChildren.Count;
        // UsedCells can't take a count of zero.
        if (n == 0) return;
        float width = RectSize(0), height = RectSize(1);
        var (countX, countY) = CellCounts(constraint, constraintCount, n, cellSize, spacing, Padding, width, height);
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        var (perMain, actualX, actualY) = UsedCells(countX, countY, n, startAxis == Axis.Horizontal);
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        // Aligns the block of used cells, not the full grid, so a partly filled grid is still
        // centred or pushed to an edge as a whole.
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int posX, posY;
            // With 4 cells per row, child 5 lands in column 1 of row 1, both counted from 0.
            if (startAxis == Axis.Horizontal) { posX = i % perMain; posY = i / perMain; }
            else { posX = i / perMain; posY = i % perMain; }
            // Starting from the right or the bottom mirrors the index inside the used block: with
            // 4 columns, column 1 becomes 2. An incomplete last row then sits against the right
            // side of the block.
            if (cornerX == 1) posX = actualX - 1 - posX;
            if (cornerY == 1) posY = actualY - 1 - posY;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (cellSize.X + spacing.X) * posX, cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * posY, cellSize.Y);
        }
    }
}

/// <summary>What a <see cref="ContentSizeFitter"/> sizes an axis to.</summary>
public enum FitMode
{
    /// <summary>Leaves the axis alone.</summary>
    Unconstrained,
    /// <summary>The content's minimum size.</summary>
    MinSize,
    /// <summary>The content's preferred size.</summary>
    PreferredSize,
}

/// <summary>Sizes its own rectangle to the minimum or preferred size its content reports.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    /// <summary>What the width is set to.</summary>
    public FitMode HorizontalFit { get; set; }
    /// <summary>What the height is set to.</summary>
    public FitMode VerticalFit { get; set; }

    /// <inheritdoc/>
    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    /// <inheritdoc/>
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rect = GetComponent<UIRect>();
        if (rect == null) return;
        // Reads what the layout elements on this same object report, such as a label or a layout
        // group, so their input for the axis must already be calculated. If none of them reports a
        // size, the result is 0 and the rectangle collapses on that axis.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }
}

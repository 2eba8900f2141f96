using System.Numerics;
using VexaRush.Engine.UI;

namespace VexaRush.UI.PlayerGrid;

/// <summary>
/// A grid of equal cells like the standard grid layout group, where every row may have its own
/// child alignment and extra padding, so that a short row (the last one, say) can be centred or
/// shifted on its own. Per-row settings apply when the grid fills rows first.
/// </summary>
public sealed class CustomGridLayout : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner m_StartCorner = Corner.UpperLeft;
    private Axis m_StartAxis = Axis.Horizontal;
    private Vector2 m_CellSize = new(100, 100);
    private Vector2 m_Spacing = Vector2.Zero;
    private Constraint m_Constraint = Constraint.Flexible;
    private int m_ConstraintCount = 2;
    private List<TextAnchor>? childAlignmentPerRow;
    private List<RectOffset>? paddingPerRow;

    public Corner startCorner { get => m_StartCorner; set => SetProperty(ref m_StartCorner, value); }
    public Axis startAxis { get => m_StartAxis; set => SetProperty(ref m_StartAxis, value); }
    public Vector2 cellSize { get => m_CellSize; set => SetProperty(ref m_CellSize, value); }
    public Vector2 spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }
    public Constraint constraint { get => m_Constraint; set => SetProperty(ref m_Constraint, value); }
    /// <summary>The fixed column or row count; stored as at least 1.</summary>
    public int constraintCount { get => m_ConstraintCount; set => SetProperty(ref m_ConstraintCount, Math.Max(1, value)); }

    /// <summary>Alignment of each row (index = row); a row without an entry uses the container's alignment.</summary>
    public List<TextAnchor>? ChildAlignmentPerRow
    {
        get => childAlignmentPerRow;
        set { childAlignmentPerRow = value; SetDirty(); }
    }

    /// <summary>Extra padding of each row, added to the container's; a row without an entry adds nothing.</summary>
    public List<RectOffset>? PaddingPerRow
    {
        get => paddingPerRow;
        set { paddingPerRow = value; SetDirty(); }
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        if (m_Constraint == Constraint.FixedColumnCount)
            minColumns = preferredColumns = Math.Min(n, m_ConstraintCount);
        else if (m_Constraint == Constraint.FixedRowCount)
            minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)m_ConstraintCount - 0.001f);
        else
        {
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }
        SetLayoutInputForAxis(
            Padding.Horizontal + (m_CellSize.X + m_Spacing.X) * minColumns - m_Spacing.X,
            Padding.Horizontal + (m_CellSize.X + m_Spacing.X) * preferredColumns - m_Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int rows;
        if (m_Constraint == Constraint.FixedRowCount) rows = m_ConstraintCount;
        else if (m_Constraint == Constraint.FixedColumnCount) rows = (int)MathF.Ceiling(n / (float)m_ConstraintCount - 0.001f);
        else
        {
            int columns = Math.Max(1, (int)MathF.Floor((RectSize(0) - Padding.Horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
            rows = (int)MathF.Ceiling(n / (float)columns);
        }
        float h = Padding.Vertical + (m_CellSize.Y + m_Spacing.Y) * rows - m_Spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        int n = rectChildren.Count;
        if (axis == 0)
        {
            // The horizontal pass only takes control of the children; the vertical pass places them.
            foreach (var child in rectChildren)
            {
                child.AnchorMin = Vector2.Zero;
                child.AnchorMax = Vector2.Zero;
                child.SizeDelta = m_CellSize;
            }
            return;
        }
        if (n == 0) return;
        float width = RectSize(0), height = RectSize(1);
        var (countX, countY) = GridLayoutGroup.CellCounts((GridLayoutGroup.Constraint)m_Constraint, m_ConstraintCount, n,
            m_CellSize, m_Spacing, Padding, width, height);

        bool rowsFirst = m_StartAxis == Axis.Horizontal;
        var (perMain, actualX, actualY) = GridLayoutGroup.UsedCells(countX, countY, n, rowsFirst);
        int cornerX = (int)m_StartCorner % 2;
        int cornerY = (int)m_StartCorner / 2;

        var offset = Vector2.Zero;
        if (!rowsFirst)
        {
            var required = new Vector2(actualX * m_CellSize.X + (actualX - 1) * m_Spacing.X, actualY * m_CellSize.Y + (actualY - 1) * m_Spacing.Y);
            offset = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        }

        for (int i = 0; i < n; i++)
        {
            int posX, posY;
            if (!rowsFirst)
            {
                posX = i / perMain;
                posY = i % perMain;
            }
            else
            {
                int row = i / perMain;
                posX = i % perMain;
                posY = row;
                if (i == 0 || (i + 1) % actualX == 1)
                {
                    int cellsInRow = actualX;
                    if (actualX * (row + 1) > n) cellsInRow = actualX - ((actualX * (row + 1)) % n);
                    // The short row's width still counts (actualX - 1) gaps.
                    var required = new Vector2(cellsInRow * m_CellSize.X + (actualX - 1) * m_Spacing.X,
                        actualY * m_CellSize.Y + (actualY - 1) * m_Spacing.Y);
                    offset = new Vector2(CustGetStartOffset(0, required.X, row), CustGetStartOffset(1, required.Y, row));
                }
            }
            if (cornerX == 1) posX = actualX - 1 - posX;
            if (cornerY == 1) posY = actualY - 1 - posY;
            SetChildAlongAxis(rectChildren[i], 0, offset.X + (m_CellSize.X + m_Spacing.X) * posX, m_CellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, offset.Y + (m_CellSize.Y + m_Spacing.Y) * posY, m_CellSize.Y);
        }
    }

    /// <summary>Where a row's block starts on an axis, with the row's own padding and alignment.</summary>
    public float CustGetStartOffset(int axis, float requiredSpaceWithoutPadding, int row)
    {
        var rp = paddingPerRow != null && row >= 0 && row < paddingPerRow.Count ? paddingPerRow[row] : new RectOffset();
        float total, lead;
        if (axis == 0)
        {
            total = Padding.Horizontal + rp.Horizontal;
            lead = Padding.Left + rp.Left;
        }
        else
        {
            total = Padding.Vertical + rp.Vertical;
            lead = Padding.Top + rp.Top;
        }
        return (RectSize(axis) - (total + requiredSpaceWithoutPadding)) * CustGetAlignmentOnAxis(axis, row) + lead;
    }

    /// <summary>The alignment factor (0, 0.5 or 1) of a row on an axis.</summary>
    public float CustGetAlignmentOnAxis(int axis, int row)
    {
        int a = (int)(childAlignmentPerRow != null && row >= 0 && row < childAlignmentPerRow.Count ? childAlignmentPerRow[row] : ChildAlignment);
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }
}

/*
 * Checks where a CustomGridLayout puts its cells and what size it reports. Grid builds a container
 * with child cells but runs no layout; a test then sets the grid's properties, calls UpdateLayout
 * on the returned canvas, and reads the outcome through Xs and Ys or the reported sizes. That
 * order matters, since the positions only reflect the properties once the layout has run. The
 * table in Cases feeds one theory, while two facts cover the reported size and the fill direction.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.UI.PlayerGrid;

namespace VexaRush.Tests.Ui;

public class CustomGridLayoutTests
{
    /// <summary>
    /// No cell size is set here, so the expected numbers rest on the component's own 100 by 100,
    /// which the theory asserts. At the default width of 400 a full row of three leaves 100 units
    /// free, and alignment shares those out.
    /// </summary>
    private static (CustomGridLayout grid, List<UIRect> cells, Canvas canvas) Grid(int children, float width = 400, float height = 400)
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });
        var canvas = UIFactory.CreateCanvas(rt.Scenes.ActiveScene);
        var container = UIFactory.Rect(canvas, "Grid");
        container.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(width, height));
        var grid = container.GameObject.AddComponent<CustomGridLayout>();
        var cells = Enumerable.Range(0, children).Select(i => UIFactory.Rect(container, "cell" + i)).ToList();
        return (grid, cells, canvas);
    }

    private static float[] Xs(List<UIRect> cells) => cells.Select(c => c.Rect.X).ToArray();
    private static float[] Ys(List<UIRect> cells) => cells.Select(c => c.Rect.Y).ToArray();

    /// <summary>
    /// Columns goes into constraintCount, so in a Vertical case it is the number of rows. A null
    /// RowAlignment or RowPadding reaches the grid as null, not as an empty list.
    /// </summary>
    public sealed record Case(string Name, int Children, float SpacingX, CustomGridLayout.Axis Axis, int Columns,
        TextAnchor[]? RowAlignment, RectOffset[]? RowPadding, TextAnchor Alignment, float[] ExpectedX, float[] ExpectedY)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Worked numbers: a lone centred cell without spacing starts at (400 - 100) / 2 = 150. With
    /// spacing 10 it starts at (400 - 100 - 2 * 10) / 2 = 140, because both gaps of a full row are
    /// counted. Row padding is left, right, top, bottom and does not push later rows down: a top of
    /// 20 on row 0 still leaves row 1 at 100.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new Case("seven in rows of three, the last one centred on its own", 7, 0, CustomGridLayout.Axis.Horizontal, 3,
            new[] { TextAnchor.UpperCenter, TextAnchor.UpperCenter, TextAnchor.UpperCenter }, null, TextAnchor.UpperLeft,
            new float[] { 50, 150, 250, 50, 150, 250, 150 }, new float[] { 0, 0, 0, 100, 100, 100, 200 }),
        new Case("a short row is centred counting every gap of a full row", 7, 10, CustomGridLayout.Axis.Horizontal, 3,
            new[] { TextAnchor.UpperCenter, TextAnchor.UpperCenter, TextAnchor.UpperCenter }, null, TextAnchor.UpperLeft,
            new float[] { 40, 150, 260, 40, 150, 260, 140 }, new float[] { 0, 0, 0, 100, 100, 100, 200 }),
        new Case("rows without entries fall back to the container's alignment and padding", 5, 0, CustomGridLayout.Axis.Horizontal, 3,
            new[] { TextAnchor.UpperRight }, new[] { new RectOffset(0, 0, 20, 0) }, TextAnchor.UpperLeft,
            new float[] { 100, 200, 300, 0, 100 }, new float[] { 20, 20, 20, 100, 100 }),
        new Case("per-row padding shifts only its row", 6, 0, CustomGridLayout.Axis.Horizontal, 3,
            null, new[] { new RectOffset(), new RectOffset(30, 0, 15, 0) }, TextAnchor.UpperLeft,
            new float[] { 0, 100, 200, 30, 130, 230 }, new float[] { 0, 0, 0, 115, 115, 115 }),
        new Case("a single column reuses row 0's offset for every row", 3, 0, CustomGridLayout.Axis.Horizontal, 1,
            new[] { TextAnchor.UpperLeft, TextAnchor.UpperRight, TextAnchor.UpperRight },
            new[] { new RectOffset(20, 0, 0, 0), new RectOffset(50, 0, 0, 0) }, TextAnchor.UpperLeft,
            new float[] { 20, 20, 20 }, new float[] { 0, 100, 200 }),
        new Case("columns first ignores the per-row lists", 4, 0, CustomGridLayout.Axis.Vertical, 2,
            new[] { TextAnchor.UpperRight, TextAnchor.UpperRight }, new[] { new RectOffset(50, 0, 50, 0) }, TextAnchor.UpperLeft,
            new float[] { 0, 0, 100, 100 }, new float[] { 0, 100, 0, 100 }),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rows_take_their_own_alignment_and_padding(Case c)
    {
        var (grid, cells, canvas) = Grid(c.Children);
        grid.constraint = c.Axis == CustomGridLayout.Axis.Horizontal ? CustomGridLayout.Constraint.FixedColumnCount : CustomGridLayout.Constraint.FixedRowCount;
        grid.constraintCount = c.Columns;
        grid.startAxis = c.Axis;
        grid.spacing = new Vector2(c.SpacingX, 0);
        grid.ChildAlignment = c.Alignment;
        grid.ChildAlignmentPerRow = c.RowAlignment?.ToList();
        grid.PaddingPerRow = c.RowPadding?.ToList();
        canvas.UpdateLayout();
        Assert.Equal(c.ExpectedX, Xs(cells));
        Assert.Equal(c.ExpectedY, Ys(cells));
        Assert.All(cells, r => Assert.Equal(new Vector2(100, 100), r.Size));
    }

    [Fact]
    public void A_fixed_column_count_larger_than_the_children_reports_only_their_width()
    {
        var (grid, _, canvas) = Grid(3);
        grid.constraint = CustomGridLayout.Constraint.FixedColumnCount;
        grid.constraintCount = 5;
        grid.spacing = new Vector2(10, 10);
        grid.Padding = new RectOffset(5, 5, 0, 0);
        canvas.UpdateLayout();
        // Padding 5 + 5, then three cells of 100 + 10, less the gap after the last: 330. Counting
        // all five columns would give 550.
        Assert.Equal(10 + 3 * 110 - 10, grid.MinWidth);
        Assert.Equal(grid.MinWidth, grid.PreferredWidth);
        Assert.Equal(100, grid.MinHeight);
    }

    [Fact]
    public void The_lower_right_corner_fills_from_the_other_end_and_the_count_is_at_least_one()
    {
        var (grid, cells, canvas) = Grid(4);
        grid.constraint = CustomGridLayout.Constraint.FixedColumnCount;
        grid.constraintCount = 0;
        Assert.Equal(1, grid.constraintCount);
        grid.constraintCount = 2;
        grid.startCorner = CustomGridLayout.Corner.LowerRight;
        canvas.UpdateLayout();
        // Cell 0 takes the lower right of the two by two block, then filling runs left and up. The
        // block itself stays at the container's upper left, so the right column is at 100 and not
        // 300.
        Assert.Equal(new float[] { 100, 0, 100, 0 }, Xs(cells));
        Assert.Equal(new float[] { 100, 100, 0, 0 }, Ys(cells));
    }
}

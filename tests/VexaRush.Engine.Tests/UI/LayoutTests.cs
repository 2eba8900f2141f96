/*
 * Pins down the numbers the UI layout produces: group placement, flexible widths, fitted heights,
 * scaling and text wrapping. Tests with layout groups build a small tree and call UpdateLayout on
 * the canvas directly, so no frame is stepped. Rect gives a position within the parent before
 * scaling, while ScreenRect gives the final place on the screen, and the expected values depend on
 * which is read.
 */
using System.Numerics;
using VexaRush.Engine.UI;

namespace VexaRush.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Makes a child whose size comes from its LayoutElement. With flexW left at -1 it takes no
    /// share of the spare width.
    /// </summary>
    private static UIRect Child(UIRect parent, string name, float prefW, float prefH, float flexW = -1)
    {
        var r = UIFactory.Rect(parent, name);
        var le = r.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        le.FlexibleWidth = flexW;
        return r;
    }

    [Fact]
    public void A_horizontal_group_places_children_with_spacing_padding_and_alignment()
    {
        var kit = new UITestKit();
        var row = UIFactory.Rect(kit.Canvas, "Row");
        row.Anchor(Vector2.Zero, new Vector2(100, 50), new Vector2(500, 100));
        var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new RectOffset(10, 10, 5, 5);
        g.Spacing = 20;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        var a = Child(row, "a", 100, 40);
        var b = Child(row, "b", 60, 80);
        kit.Canvas.UpdateLayout();

        // Block width 100 + 20 + 60 = 180 centred in 480 inner pixels: starts at 10 + 150.
        Assert.Equal(new RectF(260, 80, 100, 40), a.ScreenRect);
        // X follows a: 260 + 100 + 20. Vertically the padding leaves 90 pixels from 55, so b, 80
        // high, starts at 55 + 5 = 60 and a, 40 high, at 55 + 25 = 80.
        Assert.Equal(new RectF(380, 60, 60, 80), b.ScreenRect);
        // The 180 of the block plus 10 of padding on either side.
        Assert.Equal(200, g.PreferredWidth);
    }

    [Fact]
    public void Flexible_children_share_the_spare_width()
    {
        var kit = new UITestKit();
        var row = UIFactory.Rect(kit.Canvas, "Row");
        row.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(400, 50));
        row.GameObject.AddComponent<HorizontalLayoutGroup>();
        var a = Child(row, "a", 100, 50, flexW: 1);
        var b = Child(row, "b", 100, 50, flexW: 3);
        kit.Canvas.UpdateLayout();
        // The preferred widths use 200 of 400, and the other 200 is split 1 to 3: 100 + 50 = 150
        // and 100 + 150 = 250.
        Assert.Equal(150, a.Rect.Width);
        Assert.Equal(250, b.Rect.Width);
        Assert.Equal(150, b.Rect.X);
    }

    [Fact]
    public void A_vertical_group_with_a_size_fitter_grows_with_wrapped_text()
    {
        var kit = new UITestKit();
        var col = UIFactory.Rect(kit.Canvas, "Column");
        // The height of 10 is a starting value that the size fitter replaces; the width of 200
        // stays and decides where the label wraps.
        col.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(200, 10));
        var g = col.GameObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandWidth = true;
        col.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var label = UIFactory.Label(col, "one two three four five six seven eight nine ten", 20);
        label.Wrap = true;
        kit.Canvas.UpdateLayout();

        int lines = label.Lines(200, 20).Count;
        // Guards the test itself: on a single line the height check would say nothing about
        // wrapping.
        Assert.True(lines > 1);
        // A line takes 1.2 times the font size, 24 pixels at size 20, and the total is rounded up.
        Assert.Equal(MathF.Ceiling(lines * 20 * 1.2f), col.Rect.Height);
        Assert.Equal(200, label.RectTransform.Rect.Width);
    }

    [Fact]
    public void Scale_changes_the_drawn_rectangle_about_the_pivot_but_not_the_layout()
    {
        var kit = new UITestKit();
        var parent = UIFactory.Rect(kit.Canvas, "P");
        parent.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var child = UIFactory.Rect(parent, "C");
        child.Stretch(10, 10, 10, 10);
        parent.LocalScale = new Vector2(0.5f, 0.5f);
        // The parent is centred on (640, 360), so at half size it runs from 590 and 335. It is
        // read without UpdateLayout, so a scale change shows at once.
        Assert.Equal(new RectF(590, 335, 100, 50), parent.ScreenRect);
        // The child's 10 pixel inset shrinks with the parent to 5, while its Rect below keeps the
        // full 180 by 80.
        Assert.Equal(new RectF(595, 340, 90, 40), child.ScreenRect);
        Assert.Equal(new RectF(10, 10, 180, 80), child.Rect);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_cuts_words_longer_than_a_line()
    {
        var m = new ApproximateTextMeasurer(); // 0.56 × size per character
        // The limit is 30.8 and a character takes 5.6, so five fit at 28 and six, at 33.6, don't.
        // The half character of slack keeps rounding from deciding the result. The eleven d's are
        // cut 5, 5, 1, and the space at a break is dropped.
        var lines = TextWrap.Break("aa bb cc\nddddddddddd", 10 * 0.56f * 5.5f, 10, TextFont.Regular, true, m);
        Assert.Equal(new[] { "aa bb", "cc", "ddddd", "ddddd", "d" }, lines);
    }
}

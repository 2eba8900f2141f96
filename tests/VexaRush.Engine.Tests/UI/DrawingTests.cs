/*
 * Builds small UI trees on a test canvas, turns them into draw commands with SceneRenderer and
 * inspects the commands instead of pixels. The tests cover drawing order, clipping and group
 * alpha, the part of a filled image that is drawn, and labels shortened to fit their width.
 */
using System.Numerics;
using VexaRush.Engine.UI;

namespace VexaRush.Engine.Tests.UI;

public class DrawingTests
{
    [Fact]
    public void A_canvas_draws_its_tree_in_order_with_group_alpha_and_clipping()
    {
        var kit = new UITestKit();
        var panel = UIFactory.Panel(kit.Canvas, "Panel", new Color(10, 20, 30), 12);
        panel.RectTransform.Anchor(Vector2.Zero, new Vector2(10, 10), new Vector2(300, 200));
        // Mask and group sit on the panel itself: the mask clips its children to the panel's
        // rectangle, while the alpha applies to both the panel and its label.
        panel.GameObject.AddComponent<RectMask>();
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = UIFactory.Label(panel, "Hello", 24, Color.White, TextAlign.Center);
        label.RectTransform.Stretch();
        var hidden = UIFactory.Panel(kit.Canvas, "Hidden", Color.Red);
        hidden.GameObject.SetActive(false);

        var list = new SceneRenderer().Build(kit.Runtime);
        var kinds = list.Commands.ToArray().Select(c => c.Kind).ToArray();
        // The panel's own rectangle comes before the clip begins, the label lies inside it, and
        // the inactive panel adds no command.
        Assert.Equal(new[] { DrawKind.Rect, DrawKind.ClipBegin, DrawKind.Text, DrawKind.ClipEnd }, kinds);
        var rect = list.Commands[0];
        Assert.Equal(12, rect.Size);
        // Half of 255 is 127.5, rounded up to 128.
        Assert.Equal(128, rect.Color.A);
        Assert.Equal(new RectF(10, 10, 300, 200), list.Commands[1].Dest);
        Assert.Equal("Hello", list.Commands[2].Text);
        Assert.Equal(128, list.Commands[2].Color.A);
    }

    /// <summary>
    /// Expected rectangles for an image of 200 by 20. A quarter of the width is 50, so filling from
    /// the right starts at 200 - 50 = 150; half of the height is 10, so filling from the bottom
    /// starts at 10.
    /// </summary>
    public static TheoryData<string, FillMethod, bool, float, RectF> FillCases => new()
    {
        { "left to right", FillMethod.Horizontal, false, 0.25f, new RectF(0, 0, 50, 20) },
        { "right to left", FillMethod.Horizontal, true, 0.25f, new RectF(150, 0, 50, 20) },
        { "top down", FillMethod.Vertical, false, 0.5f, new RectF(0, 0, 200, 10) },
        { "bottom up", FillMethod.Vertical, true, 0.5f, new RectF(0, 10, 200, 10) },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void A_filled_image_draws_only_its_fill(string name, FillMethod method, bool fromEnd, float amount, RectF expected)
    {
        var kit = new UITestKit();
        var img = UIFactory.Panel(kit.Canvas, name, Color.Green, 0);
        img.RectTransform.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(200, 20));
        img.Kind = ImageKind.Filled;
        img.FillMethod = method;
        img.FillFromEnd = fromEnd;
        img.FillAmount = amount;
        var list = new SceneRenderer().Build(kit.Runtime);
        Assert.Equal(expected, list.Commands[0].Dest);
    }

    public static TheoryData<string, string, float, bool> EllipsisCases => new()
    {
        { "a short name drawn whole", "Ada", 300, false },
        { "a long name cut with an ellipsis", "Wwwwwwwwwwwwwwww", 60, true },
        { "a rectangle too small for one letter", "Wwww", 4, true },
    };

    /// <summary>A name longer than its card once ran over the card's edge.</summary>
    [Theory]
    [MemberData(nameof(EllipsisCases))]
    public void An_ellipsised_label_draws_within_its_width(string _, string text, float width, bool cut)
    {
        var kit = new UITestKit();
        var label = UIFactory.Label(kit.Canvas, text, 20, Color.White, TextAlign.Center);
        label.RectTransform.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(width, 30));
        label.Ellipsis = true;
        // Single also fails the test if the label is drawn as no text command or as several.
        var drawn = new SceneRenderer().Build(kit.Runtime).Commands.ToArray().Single(c => c.Kind == DrawKind.Text).Text!;
        Assert.Equal(cut, drawn.EndsWith('…'));
        // Without its ellipsis, the drawn text must be an unchanged beginning of the full name.
        Assert.StartsWith(drawn.TrimEnd('…'), text);
        // A lone ellipsis is exempt, as a 4-wide rectangle may be narrower than that one
        // character. The 0.5 allows for rounding in the measurement.
        if (drawn.Length > 1) Assert.True(kit.Runtime.TextMeasurer.Measure(drawn, 20, label.Font).X <= width + 0.5f, $"'{drawn}' is wider than {width}");
    }
}

/*
 * Checks the colour mark-up in UI text at two levels. The first two tests call RichText.Parse
 * directly and compare the shown text and one nullable colour per shown character, where null
 * means the label's own colour. The last two build a label through UITestKit, render the scene and
 * look at the text draw commands, where each run of one colour is a command of its own. Both
 * levels have to count in shown characters, not mark-up characters, or colours and positions
 * drift.
 */
using System.Numerics;
using VexaRush.Engine.UI;

namespace VexaRush.Engine.Tests.UI;

public class RichTextTests
{
    private static readonly Color Orange = new(0xFF, 0x7A, 0x00);

    public static TheoryData<string, string, string, string> ParseCases => new()
    {
        // name, mark-up, shown text, per character: '.' own colour, 'o' orange, 'b' blue
        { "plain text", "hello", "hello", "....." },
        { "one span", "go <color=#FF7A00>now</color>!", "go now!", "...ooo." },
        { "nested spans", "<color=#FF7A00>a<color=#0000FF>b</color>c</color>", "abc", "obo" },
        { "an unknown tag is shown as written", "<b>x</b>", "<b>x</b>", "........" },
        { "a bad colour is shown as written", "<color=#FF7>x", "<color=#FF7>x", "............." },
        { "a close without an open is shown", "x</color>", "x</color>", "........." },
        { "entities are literal characters", "&lt;color=#FF7A00&gt;&amp;", "<color=#FF7A00>&", "................" },
        { "an unclosed span runs to the end", "<color=#FF7A00>ab", "ab", "oo" },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void Mark_up_gives_the_shown_text_and_its_colours(string _, string markup, string shown, string colours)
    {
        // The colour list is indexed by shown character, so in "go <color=#FF7A00>now</color>!"
        // entry 3 belongs to the 'n'.
        var (plain, colors) = RichText.Parse(markup);
        Assert.Equal(shown, plain);
        // One letter per character makes a failure readable as a pattern. A colour outside the
        // known set becomes '?', which no expected row contains, so it fails.
        var code = new string(colors.Select(c => c == null ? '.' : c == Orange ? 'o' : c == new Color(0, 0, 255) ? 'b' : '?').ToArray());
        Assert.Equal(colours, code);
    }

    [Theory]
    [InlineData("a tag in a name", "<color=#FF0000>Mallory</color>")]
    [InlineData("an entity in a name", "Tom &lt; Jerry")]
    [InlineData("a stray bracket", "a<b>c")]
    public void An_escaped_name_shows_exactly_as_typed_inside_a_span(string _, string name)
    {
        // Only the name is escaped, before it is joined to the real tags. Escaping the whole
        // string would turn the outer span into literal text as well.
        var markup = "<color=#FF7A00>" + RichText.Escape(name) + "</color> joined";
        var (plain, colors) = RichText.Parse(markup);
        Assert.Equal(name + " joined", plain);
        // The shown name has its typed length again, so name.Length is the exact index where the
        // span ends.
        Assert.All(colors[..name.Length], c => Assert.Equal(Orange, c));
        Assert.All(colors[name.Length..], c => Assert.Null(c));
    }

    [Fact]
    public void A_rich_label_draws_each_colour_run_after_the_text_before_it()
    {
        var kit = new UITestKit();
        var label = UIFactory.Label(kit.Canvas, "YOU changed it to <color=#FF7A00>friends only</color>", 20, Color.White);
        label.RichText = true;
        label.RectTransform.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(1000, 40));

        var texts = new SceneRenderer().Build(kit.Runtime).Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToArray();

        Assert.Equal(new[] { "YOU changed it to ", "friends only" }, texts.Select(t => t.Text));
        Assert.Equal(new[] { Color.White, Orange }, texts.Select(t => t.Color));
        // The second run must start where the first one ends, so its offset is the measured width
        // of the white text at the same size 20.
        float prefix = kit.Runtime.TextMeasurer.Measure("YOU changed it to ", 20).X;
        Assert.Equal(texts[0].Dest.X + prefix, texts[1].Dest.X, 3);
    }

    [Fact]
    public void A_rich_label_wraps_on_the_shown_text_and_keeps_colours_across_lines()
    {
        var kit = new UITestKit();
        // The label is one unit wider than "aaaa bbbb", so the first two words fit and "cccc" has
        // to wrap. Measuring the tags too would break the line earlier.
        float word = kit.Runtime.TextMeasurer.Measure("aaaa bbbb", 20).X;
        var label = UIFactory.Label(kit.Canvas, "aaaa <color=#FF7A00>bbbb cccc</color>", 20, Color.White);
        label.RichText = true;
        label.Wrap = true;
        label.RectTransform.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(word + 1, 200));

        var texts = new SceneRenderer().Build(kit.Runtime).Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToArray();

        // The space after "aaaa" lies before the tag and stays in the white run, while the space
        // at the line break is drawn in neither orange run.
        Assert.Equal(new[] { ("aaaa ", Color.White), ("bbbb", Orange), ("cccc", Orange) }, texts.Select(t => (t.Text!, t.Color)));
        Assert.True(texts[2].Dest.Y > texts[1].Dest.Y);
    }
}

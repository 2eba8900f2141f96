using VexaRush.Engine;
using VexaRush.Replays;

namespace VexaRush.Tests.Replays;

public class NameTagLayoutTests
{
    private const float SCREEN = 1280, LINE = 22;

    /// <summary>
    /// The faults: names of runners off the left edge were all held at the same spot, one over another, and names
    /// were judged by a width of nine pixels a letter, so wide names side by side overlapped.
    /// </summary>
    public static TheoryData<string, (float, float, float)[]> Bunches() => new()
    {
        { "four runners at the start", [(400, 380, 44), (402, 381, 50), (398, 380, 38), (405, 379, 52)] },
        { "two runners past the left edge", [(-300, 400, 48), (-120, 402, 44)] },
        { "three past the right edge", [(1500, 300, 60), (1900, 300, 60), (1390, 310, 60)] },
        { "wide names side by side", [(600, 300, 200), (700, 300, 200), (790, 300, 200)] },
        { "in the capsule at the end", [(350, 320, 46), (350, 320, 42), (352, 321, 36), (349, 320, 58), (351, 320, 200)] },
    };

    [Theory]
    [MemberData(nameof(Bunches))]
    public void names_never_cover_one_another_nor_leave_the_screen(string bunch, (float, float, float)[] tags)
    {
        var placed = NameTagLayout.Place(tags, SCREEN, LINE);
        for (int i = 0; i < placed.Length; i++)
        {
            Assert.True(placed[i].X >= NameTagLayout.EDGE && placed[i].Right <= SCREEN - NameTagLayout.EDGE, $"{bunch}: name {i} at {placed[i]}");
            Assert.Equal(tags[i].Item3, placed[i].Width);
            for (int k = 0; k < i; k++)
                Assert.True(RectF.Intersect(placed[i], placed[k]).Width <= 0 || RectF.Intersect(placed[i], placed[k]).Height <= 0,
                    $"{bunch}: name {i} at {placed[i]} covers name {k} at {placed[k]}");
        }
    }

    [Fact]
    public void names_apart_stay_where_their_runners_are()
    {
        var placed = NameTagLayout.Place([(200, 400, 50), (600, 380, 50), (1000, 420, 50)], SCREEN, LINE);
        Assert.Equal(new[] { new RectF(175, 400, 50, LINE), new RectF(575, 380, 50, LINE), new RectF(975, 420, 50, LINE) }, placed);
    }
}

using VexaRush.Engine;

namespace VexaRush.Replays;

/// <summary>
/// Places the names over the runners so that none covers another and none leaves the screen. Runners bunch (at the
/// start, in the capsule at the end) and a runner off the screen's edge has its name held at that edge, beside the
/// names of any others there: each name is kept inside the screen first, then lifted by a line above every name it
/// would touch, left to right.
/// </summary>
public static class NameTagLayout
{
    /// <summary>Least room between a name and the screen's edge.</summary>
    public const float EDGE = 8f;
    /// <summary>Least room between two names side by side.</summary>
    public const float GAP = 6f;

    /// <summary>
    /// The rectangles of the names, in the order given: each wants to stand centred on <c>centerX</c> with its top at
    /// <c>top</c>, is <c>width</c> wide and <paramref name="lineHeight"/> high.
    /// </summary>
    public static RectF[] Place(IReadOnlyList<(float centerX, float top, float width)> tags, float screenWidth, float lineHeight)
    {
        var placed = new RectF[tags.Count];
        var order = Enumerable.Range(0, tags.Count).OrderBy(i => tags[i].centerX).ThenBy(i => i).ToArray();
        var done = new List<RectF>(tags.Count);
        foreach (int i in order)
        {
            var (centerX, top, width) = tags[i];
            float x = Math.Clamp(centerX - width / 2, EDGE, MathF.Max(EDGE, screenWidth - width - EDGE));
            var rect = new RectF(x, top, width, lineHeight);
            // Each lift clears one name, so there are never more lifts than names placed.
            for (int lifts = 0; lifts <= done.Count; lifts++)
            {
                int hit = done.FindIndex(d => Touch(d, rect));
                if (hit < 0) break;
                rect = rect with { Y = done[hit].Y - lineHeight };
            }
            done.Add(rect);
            placed[i] = rect;
        }
        return placed;
    }

    private static bool Touch(RectF a, RectF b) =>
        a.X < b.Right + GAP && b.X < a.Right + GAP && a.Y < b.Bottom && b.Y < a.Bottom;
}

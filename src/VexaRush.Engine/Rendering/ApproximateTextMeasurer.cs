/*
 * Estimates text size by counting characters per line, so layout gets repeatable numbers without
 * any font.
 */
using System.Numerics;

namespace VexaRush.Engine;

/// <summary>Headless text metrics: a fixed average advance, close to a sans-serif font.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <inheritdoc/>
    public Vector2 Measure(string text, float fontSize, TextFont font = TextFont.Regular)
    {
        float advance = font == TextFont.Bold ? 0.62f : 0.56f;
        // Lines start at 1, so empty text measures zero wide but still one line high.
        int longest = 0, lines = 1, current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; current = 0; continue; }
            current++;
            longest = Math.Max(longest, current);
        }
        // "ab\nabcd" at size 10, regular: 4 * 10 * 0.56 = 22.4 wide, 2 * 10 * 1.2 = 24 high.
        return new Vector2(longest * fontSize * advance, lines * fontSize * 1.2f);
    }
}

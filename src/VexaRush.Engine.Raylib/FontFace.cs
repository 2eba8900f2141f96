using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>
/// One font loaded at one pixel size, with its glyph advances copied out so that measuring
/// and drawing walk the same numbers (and neither allocates).
/// </summary>
internal sealed unsafe class FontFace
{
    /// <summary>Lines are this many font sizes apart; the glyphs sit in the middle of each line.</summary>
    public const float LineHeight = 1.2f;

    private readonly int[] indexByCodepoint;
    private readonly float[] advances;
    private readonly int fallbackIndex;

    public FontFace(Font font, bool owned)
    {
        Font = font;
        Owned = owned;
        int max = 0;
        for (int i = 0; i < font.GlyphCount; i++) max = Math.Max(max, font.Glyphs[i].Value);
        indexByCodepoint = new int[max + 1];
        Array.Fill(indexByCodepoint, -1);
        advances = new float[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            indexByCodepoint[g.Value] = i;
            advances[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            // The built-in pixel font has no spacing of its own: one font pixel between letters.
            if (!owned) advances[i] += 1;
        }
        fallbackIndex = max >= '?' && indexByCodepoint['?'] >= 0 ? indexByCodepoint['?'] : 0;
    }

    public Font Font { get; }
    /// <summary>False for the built-in font, which is not ours to unload.</summary>
    public bool Owned { get; }
    public int BaseSize => Font.BaseSize;

    private int IndexOf(int codepoint) =>
        (uint)codepoint < (uint)indexByCodepoint.Length && indexByCodepoint[codepoint] >= 0 ? indexByCodepoint[codepoint] : fallbackIndex;

    /// <summary>Width and height of text drawn at <paramref name="pixelSize"/> window pixels.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float pixelSize)
    {
        float k = pixelSize / BaseSize;
        float widest = 0, line = 0;
        int lines = 1;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out int used);
            text = text[used..];
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            line += advances[IndexOf(rune.Value)] * k;
        }
        return new Vector2(Math.Max(widest, line), lines * pixelSize * LineHeight);
    }

    /// <summary>
    /// Draws text with its line box's top-left at the origin of the current matrix plus
    /// <paramref name="position"/>, at <paramref name="pixelSize"/> window pixels.
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float pixelSize, Raylib_cs.Color tint)
    {
        float k = pixelSize / BaseSize;
        float pad = pixelSize * (LineHeight - 1f) / 2f;
        float x = position.X, y = position.Y + pad;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out int used);
            text = text[used..];
            int cp = rune.Value;
            if (cp == '\n')
            {
                x = position.X;
                y += pixelSize * LineHeight;
                continue;
            }
            int index = IndexOf(cp);
            if (cp != ' ' && cp != '\t')
                RL.DrawTextCodepoint(Font, Font.Glyphs[index].Value, new Vector2(x, y), pixelSize, tint);
            x += advances[index] * k;
        }
    }
}

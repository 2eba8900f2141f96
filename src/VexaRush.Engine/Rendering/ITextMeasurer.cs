using System.Numerics;

namespace VexaRush.Engine;

/// <summary>Measures text for layout, in design pixels.</summary>
public interface ITextMeasurer
{
    /// <summary>The size in design pixels of <paramref name="text"/> at <paramref name="fontSize"/> pixels: the longest line's width, and the height of all its lines.</summary>
    Vector2 Measure(string text, float fontSize, TextFont font = TextFont.Regular);
}

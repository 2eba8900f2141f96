using VexaRush.Engine;

namespace VexaRush.Scenes;

/// <summary>The runner colours a player picks from (the skin index of the runner record).</summary>
public static class RunnerPalette
{
    private static readonly Color[] Colors =
    {
        new(255, 110, 90), new(90, 170, 255), new(120, 220, 120), new(255, 200, 70),
        new(200, 120, 255), new(255, 140, 200), new(90, 220, 220), new(240, 240, 240),
    };

    public static int Count => Colors.Length;

    /// <summary>The colour of a skin index; an unset index (−1) or one out of range wraps into the palette.</summary>
    public static Color Get(int index) => Colors[((index % Colors.Length) + Colors.Length) % Colors.Length];
}

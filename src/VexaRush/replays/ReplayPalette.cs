using VexaRush.Engine;

namespace VexaRush.Replays;

/// <summary>The colours the replay screens share, so the list and the viewer read as one place.</summary>
internal static class ReplayPalette
{
    public static readonly Color Ink = new(245, 245, 255);
    public static readonly Color Dim = new(190, 196, 225);
    public static readonly Color Gold = new(255, 214, 90);
    public static readonly Color ButtonFill = new(52, 60, 120);
}

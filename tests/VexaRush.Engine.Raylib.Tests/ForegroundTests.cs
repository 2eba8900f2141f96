using VexaRush.Engine.Raylib;

namespace VexaRush.Engine.Raylib.Tests;

/// <summary>When a desktop window counts as away: the room is given up after a long time away.</summary>
public class ForegroundTests
{
    [Theory]
    [InlineData("focused", true, false, true)]
    [InlineData("beside another window, unfocused", false, false, true)]
    [InlineData("minimized", false, true, false)]
    [InlineData("restored and focused from minimized", true, true, true)]
    public void Only_a_minimized_window_is_away(string _, bool focused, bool minimized, bool inForeground) =>
        Assert.Equal(inForeground, WindowHost.IsInForeground(focused, minimized));
}

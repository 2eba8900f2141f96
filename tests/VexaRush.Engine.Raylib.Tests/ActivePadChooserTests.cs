/*
 * Checks that the first gamepad pressed becomes the active one, keeps that role while others
 * press, and loses it when unplugged. Update returns the pad's index, or -1 for none.
 */
namespace VexaRush.Engine.Raylib.Tests;

public class ActivePadChooserTests
{
    [Fact]
    public void The_first_pad_pressed_plays_until_it_is_unplugged()
    {
        var chooser = new ActivePadChooser();
        bool[] connected = { true, true, true, false };
        Assert.Equal(-1, chooser.Update(connected, new[] { false, false, false, false }));
        Assert.Equal(2, chooser.Update(connected, new[] { false, false, true, false }));
        // Another pad pressed later does not take over.
        Assert.Equal(2, chooser.Update(connected, new[] { true, true, false, false }));
        connected[2] = false;
        // Pads 0 and 1 are still connected, but neither takes over without a press.
        Assert.Equal(-1, chooser.Update(connected, new[] { false, false, false, false }));
        Assert.Equal(1, chooser.Update(connected, new[] { false, true, false, false }));
    }
}

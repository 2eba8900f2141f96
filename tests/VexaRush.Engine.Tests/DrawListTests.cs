/*
 * Fills one DrawList over several frames and reads it back, to show that growth and reuse lose or
 * reorder nothing.
 */
using VexaRush.Engine;

namespace VexaRush.Engine.Tests;

public sealed class DrawListTests
{
    [Fact]
    public void A_list_grown_from_nothing_keeps_every_command_in_order_across_frames()
    {
        var list = new DrawList();
        Assert.Equal(0, list.Count);
        Assert.True(list.Commands.IsEmpty);

        // Growing, shrinking, then growing further; Y holds the frame's size, so a command left
        // from an earlier frame would show.
        foreach (int frame in new[] { 1500, 10, 3000 })
        {
            list.Clear();
            for (int i = 0; i < frame; i++) list.Rect(new RectF(i, frame, 1, 1), Color.Black);

            Assert.Equal(frame, list.Count);
            var commands = list.Commands;
            for (int i = 0; i < frame; i++)
                Assert.Equal((DrawKind.Rect, (float)i, (float)frame), (commands[i].Kind, commands[i].Dest.X, commands[i].Dest.Y));
        }
    }
}

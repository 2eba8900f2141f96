/*
 * Checks how the 1280x720 design area is fitted into a window of another shape, and how clip
 * rectangles become whole-pixel scissors. The tests set a window size on a Runtime's Screen and
 * build a ViewTransform from it. They then compare its viewport with worked figures, or send
 * points to the window and back.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.Raylib;

namespace VexaRush.Engine.Raylib.Tests;

public class ViewTransformTests
{
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;

    private static ViewTransform For(int windowWidth, int windowHeight)
    {
        var runtime = new Runtime();
        runtime.Screen.WindowWidth = windowWidth;
        runtime.Screen.WindowHeight = windowHeight;
        return ViewTransform.FromScreen(runtime.Screen);
    }

    /// <summary>
    /// The smaller of the two window-to-design ratios sets the scale, and the rest is split into
    /// two equal bars. For 1700x700 it is 700/720, so the width is 1244.44 and each side bar (1700
    /// - 1244.44) / 2 = 227.78.
    /// </summary>
    [Theory]
    [InlineData("design size", 1280, 720, 0f, 0f, 1280f, 720f)]
    [InlineData("same shape, larger", 1920, 1080, 0f, 0f, 1920f, 1080f)]
    [InlineData("wider: bars left and right", 1700, 700, 227.7778f, 0f, 1244.4444f, 700f)]
    [InlineData("square: bars above and below", 900, 900, 0f, 196.875f, 900f, 506.25f)]
    public void The_design_area_is_centred_and_fits(string name, int w, int h, float x, float y, float width, float height)
    {
        var viewport = For(w, h).Viewport;
        Assert.True(Near(viewport.X, x) && Near(viewport.Y, y) && Near(viewport.Width, width) && Near(viewport.Height, height), $"{name}: {viewport}");
    }

    [Theory]
    [InlineData("design size", 1280, 720)]
    [InlineData("wider", 1700, 700)]
    [InlineData("square", 900, 900)]
    [InlineData("small", 320, 400)]
    public void A_pointer_maps_to_the_design_point_drawn_under_it(string name, int w, int h)
    {
        var runtime = new Runtime();
        runtime.Screen.WindowWidth = w;
        runtime.Screen.WindowHeight = h;
        var view = ViewTransform.FromScreen(runtime.Screen);
        foreach (var design in new[] { new Vector2(0, 0), new Vector2(640, 360), new Vector2(1279, 719), new Vector2(100, 600) })
        {
            // The way out is ViewTransform's and the way back is Screen's, so the two must agree
            // on scale and bars or clicks land beside what is drawn.
            var back = runtime.Screen.WindowToDesign(view.ToWindow(design));
            Assert.True(Vector2.Distance(design, back) < 0.01f, $"{name}: {design} came back as {back}");
        }
    }

    /// <summary>
    /// Left and top edges round up, right and bottom edges round down. From x 10.4 and width 100.2
    /// the edges are 11 and 110, so the width is 99. The sliver's edges cross, at 11 and 10, and
    /// its width becomes 0, not -1.
    /// </summary>
    [Theory]
    [InlineData("whole pixels stay", 10f, 20f, 100f, 50f, 10, 20, 100, 50)]
    [InlineData("fractions round inwards", 10.4f, 20.6f, 100.2f, 50.1f, 11, 21, 99, 49)]
    [InlineData("a sliver becomes empty", 10.2f, 20f, 0.5f, 30f, 11, 20, 0, 30)]
    public void Scissors_never_reach_past_their_clip(string name, float x, float y, float w, float h, int ex, int ey, int ew, int eh)
    {
        Assert.True((ex, ey, ew, eh) == ViewTransform.Scissor(new RectF(x, y, w, h)), name);
    }
}

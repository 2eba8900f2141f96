/*
 * Compares one screenshot of a drawing program with the positions and colours that DrawCheckScene
 * declares. TakeScreenshot runs that program in its own process under a virtual display, reads the
 * text size from its log and copies the PNG into a Picture, which the tests share through Shot.
 * Each test converts design coordinates to window pixels with View, so View and the program must
 * be given the same window size. Colours are compared through Close, with a tolerance.
 */
using System.Diagnostics;
using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib.Tests;

/// <summary>
/// Draws every kind of drawing in a real window under Xvfb, letterboxed in a window of another
/// shape, and checks the colours where each one must be (and must not be).
/// </summary>
[Collection(MachineResource.Display)]
public class DrawingTests
{
    /// <summary>
    /// The shape has to differ enough from the design area to leave bars above and below; the test
    /// of the bars requires at least 40 pixels at the top.
    /// </summary>
    private const int WindowWidth = 1600, WindowHeight = 1000;

    /// <summary>
    /// Passing names alone gives each probe its own test case; the test looks up the position and
    /// colour again by name, so names must be unique or Single throws.
    /// </summary>
    public static TheoryData<string> ProbeNames()
    {
        var data = new TheoryData<string>();
        foreach (var p in DrawCheckScene.Probes) data.Add(p.name);
        return data;
    }

    /// <summary>
    /// The first test to ask runs the program and the others reuse the picture. A failure is kept
    /// as well: Lazy rethrows the same exception to later tests instead of running the program
    /// again.
    /// </summary>
    private static readonly Lazy<Picture> Shot = new(TakeScreenshot);

    [XvfbTheory]
    [MemberData(nameof(ProbeNames))]
    public void Each_kind_of_drawing_lands_where_it_should(string probe)
    {
        var (_, at, expected) = DrawCheckScene.Probes.Single(p => p.name == probe);
        var window = View.ToWindow(at);
        var actual = Shot.Value.At((int)window.X, (int)window.Y);
        Assert.True(Close(actual, expected), $"{probe}: expected {expected} at design {at} (window {window}), found {actual}");
    }

    [XvfbFact]
    public void The_bars_around_the_design_area_are_dark()
    {
        var picture = Shot.Value;
        var viewport = View.Viewport;
        Assert.True(viewport.Y >= 40, "The test window should have bars above and below.");
        // The points are the top left corner, the middle of the top bar and the bottom right
        // corner.
        foreach (var (x, y) in new[] { (10, 10), (WindowWidth / 2, (int)(viewport.Y / 2)), (WindowWidth - 10, WindowHeight - 10) })
            Assert.True(Close(picture.At(x, y), DrawListExecutor.LetterboxColor), $"bar at ({x}, {y}) is {picture.At(x, y)}");
    }

    [XvfbFact]
    public void Text_is_drawn_inside_the_size_it_measures()
    {
        var picture = Shot.Value;
        // The same measurement the game gets from runtime.TextMeasurer, at this window's scale.
        float scale = View.Scale;
        // TextAt is treated as the top left corner of the measured box, and the distances below
        // are counted from here in window pixels.
        var topLeft = View.ToWindow(DrawCheckScene.TextAt);
        // The bounds start inside out, so the first bright pixel sets all four.
        var (minX, maxX, minY, maxY, count) = (int.MaxValue, int.MinValue, int.MaxValue, int.MinValue, 0);
        // The search begins 20 pixels above and to the left, and runs to the window's right edge
        // and to twice the scaled text size below, so that text straying out of its box is found
        // rather than cut off.
        for (int y = (int)topLeft.Y - 20; y < topLeft.Y + DrawCheckScene.TextSize * scale * 2; y++)
            for (int x = (int)topLeft.X - 20; x < WindowWidth; x++)
            {
                var c = picture.At(x, y);
                // Near-white pixels count as text, which leaves out the dimmer edges of the
                // letters. Anything else that bright in this region would be counted as text too.
                if (c.R < 200 || c.G < 200 || c.B < 200) continue;
                count++;
                (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
            }
        Assert.True(count > 500, $"Only {count} text pixels were found.");
        // The program reports design pixels, so the size is scaled before it is compared with the
        // screenshot.
        var measured = Shot.Value.TextSize * scale;
        float drawnWidth = maxX - topLeft.X, drawnTop = minY - topLeft.Y, drawnBottom = maxY - topLeft.Y;
        // The first letter may start a little inside the box, up to 15% of its width, but at most
        // one pixel before it.
        Assert.InRange(minX - topLeft.X, -1f, 0.15f * measured.X);
        // The width runs from the box's left edge, not from the first bright pixel: a measured
        // width of 400 accepts 340 to 401.
        Assert.InRange(drawnWidth, 0.85f * measured.X, measured.X + 1);
        Assert.InRange(drawnTop, 0f, measured.Y);
        Assert.InRange(drawnBottom, drawnTop, measured.Y + 1);
    }

    private static ViewTransform View
    {
        get
        {
            // A new Runtime serves just to hold the window size for the transform; no window is
            // opened here.
            var runtime = new Runtime();
            runtime.Screen.WindowWidth = WindowWidth;
            runtime.Screen.WindowHeight = WindowHeight;
            return ViewTransform.FromScreen(runtime.Screen);
        }
    }

    /// <summary>
    /// A difference of 24 per channel still passes, so 100 matches 124 but not 125. Alpha is
    /// ignored.
    /// </summary>
    private static bool Close(Color a, Color b) =>
        Math.Abs(a.R - b.R) <= 24 && Math.Abs(a.G - b.G) <= 24 && Math.Abs(a.B - b.B) <= 24;

    private sealed class Picture(Color[] pixels, int width, Vector2 textSize)
    {
        /// <summary>
        /// Pixels are stored row by row, so x must be below the width or the next row is read.
        /// </summary>
        public Color At(int x, int y) => pixels[y * width + x];
        /// <summary>The text's size in design pixels as the program measured it.</summary>
        public Vector2 TextSize { get; } = textSize;
    }

    private static Picture TakeScreenshot()
    {
        Assert.True(Xvfb.Run != null, "xvfb-run is not installed; CI needs it (./scripts/test.sh installs it).");
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var png = Path.Combine(folder, "draw-check.png");
        // With an old picture in place, the File.Exists check below would prove nothing about this
        // run.
        File.Delete(png);
        var psi = Xvfb.StartInfo("1920x1080x24", "dotnet", typeof(DrawCheckProgram).Assembly.Location,
            DrawCheckProgram.Flag, png, WindowWidth.ToString(), WindowHeight.ToString());
        using var process = Process.Start(psi)!;
        // Both streams are read while the program runs; otherwise it could block on a full pipe
        // and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The drawing check did not end within 120 s.");
        }
        process.WaitForExit();
        Assert.True(process.ExitCode == 0 && File.Exists(png), $"The drawing check failed (exit {process.ExitCode}).\n{stdout.Result}\n{stderr.Result}");

        var text = ParseMeasured(stderr.Result);
        var image = RL.LoadImage(png);
        try
        {
            // View's coordinates fit the picture only at this exact size, so another size fails
            // here rather than as wrong colours later.
            Assert.Equal((WindowWidth, WindowHeight), (image.Width, image.Height));
            var pixels = new Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = RL.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = new Color(c.R, c.G, c.B, c.A);
                }
            return new Picture(pixels, image.Width, text);
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when the size check fails.
            RL.UnloadImage(image);
        }
    }

    /// <summary>The program logs the text's measured size; the test compares the drawn pixels with it.</summary>
    private static Vector2 ParseMeasured(string log)
    {
        const string marker = "Measured text: ";
        // Takes the first line with the marker and ignores whatever the log puts before it:
        // "Measured text: 312.5x48" gives (312.5, 48). The invariant culture keeps the point a
        // decimal separator on every machine.
        var line = log.Split('\n').FirstOrDefault(l => l.Contains(marker)) ?? throw new InvalidOperationException($"No measurement in the log:\n{log}");
        var parts = line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Trim().Split('x');
        return new Vector2(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }
}

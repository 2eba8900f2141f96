/*
 * Draws a fixed scene in a real window and saves one frame, so that a test in another process can
 * check its pixels. Main opens the window, logs the measured size of the text and loads the scene;
 * Build adds a camera and a Drawer, whose EmitScreen issues the shapes. Probes holds design points
 * and the colours expected there, so its coordinates and those in EmitScreen must change together.
 */
using System.Numerics;

namespace VexaRush.Engine.Raylib.Tests;

/// <summary>
/// Run as a program (<c>dotnet VexaRush.Engine.Raylib.Tests.dll --draw-check FILE WIDTH HEIGHT</c>),
/// this assembly opens a window, draws <see cref="DrawCheckScene"/> and writes the frame as a PNG.
/// </summary>
public static class DrawCheckProgram
{
    public const string Flag = "--draw-check";

    /// <summary>
    /// Returns 2 for wrong arguments, 1 when the window does not open, and otherwise the host's own
    /// code. The quick-press program is started from here too, since an assembly has one entry
    /// point.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == QuickPressProgram.Flag) return QuickPressProgram.Run();
        if (args.Length != 4 || args[0] != Flag) return 2;
        var runtime = new Runtime(new RuntimeOptions { Name = "draw-check" });
        runtime.Log.AddSink(new ConsoleLogSink());
        runtime.Scenes.Register("DrawCheck", DrawCheckScene.Build);
        using var host = new WindowHost(runtime, new WindowHostOptions
        {
            Width = int.Parse(args[2]),
            Height = int.Parse(args[3]),
            ScreenshotPath = args[1],
            ScreenshotAfter = DrawCheckScene.ScreenshotAfter,
        });
        if (!host.Open()) return 1;
        var measured = runtime.TextMeasurer.Measure(DrawCheckScene.Text, DrawCheckScene.TextSize, TextFont.Bold);
        // The drawing test splits this line at the x and parses both halves with the invariant
        // culture, so a decimal comma would break it.
        runtime.Log.Info(FormattableString.Invariant($"Measured text: {measured.X}x{measured.Y}"));
        runtime.Scenes.LoadScene("DrawCheck");
        return host.Run();
    }
}

/// <summary>
/// One of every kind of drawing at known design positions, and the colour a correct backend
/// shows at points inside each: a table the drawing test checks the screenshot against.
/// </summary>
public static class DrawCheckScene
{
    /// <summary>
    /// Has to be later than the 0.25 s at which Drawer repaints its texture, or that texture's
    /// probe would still find red.
    /// </summary>
    public const double ScreenshotAfter = 0.6;
    public static readonly Color Background = new(40, 40, 60);
    public static readonly Color Red = new(220, 30, 30), Blue = new(30, 60, 220), Green = new(30, 200, 60), Yellow = new(240, 210, 20);

    /// <summary>Where the text is drawn; the test finds its pixels and compares them with the measured size.</summary>
    public static readonly Vector2 TextAt = new(700, 560);
    public const string Text = "HHHH";
    public const float TextSize = 60f;

    /// <summary>(what is checked, design point, colour expected there).</summary>
    public static readonly (string name, Vector2 at, Color color)[] Probes =
    {
        ("background", new(1270, 10), Background),
        ("gradient top is the top colour", new(120, 24), Red),
        ("gradient bottom is the bottom colour", new(120, 216), Blue),
        ("rect", new(300, 120), Yellow),
        ("rotated square: centre", new(600, 120), Green),
        ("rotated square: unrotated corner is outside", new(556, 76), Background),
        ("triangle with clockwise corners is filled", new(800, 140), Red),
        ("triangle with counter-clockwise corners is filled", new(1000, 140), Blue),
        ("inside a clip", new(120, 330), Green),
        ("outside a clip, beside it", new(400, 330), Background),
        ("outside a clip, above it", new(120, 290), Background),
        ("nested clip: inside both", new(260, 430), Blue),
        ("nested clip: inside the outer only", new(100, 430), Background),
        ("nested clip: inside the inner only", new(500, 430), Background),
        ("after the clips end, drawing reaches everywhere again", new(750, 330), Yellow),
        ("sprite: left texel", new(950, 350), Red),
        ("sprite: right texel", new(1050, 350), Blue),
        ("flipped sprite: left shows the right texel", new(950, 470), Blue),
        ("flipped sprite: right shows the left texel", new(1050, 470), Red),
        ("texture changed after the first frames is uploaded again", new(1200, 350), Green),
        ("circle", new(100, 560), Yellow),
        ("circle outline: inside the ring is not filled", new(250, 560), Background),
        ("circle outline: the ring", new(250, 512), Yellow),
    };

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Camera").AddComponent<Camera2D>();
        camera.BackgroundColor = Background;
        scene.CreateObject("Drawing").AddComponent<Drawer>();
    }

    private sealed class Drawer : Component, IScreenSpaceDrawer
    {
        /// <summary>
        /// Smoothing is off so that two texels stretched over 200 pixels stay two solid halves, and
        /// the probes see pure red and blue.
        /// </summary>
        private readonly Texture pair = new(2, 1, name: "pair") { Smooth = false };
        private readonly Texture changing = new(1, 1, name: "changing") { Smooth = false };
        /// <summary>
        /// Limits the repaint to one time; without it the texture would be marked as changed on
        /// each later update.
        /// </summary>
        private bool changed;

        public int ScreenOrder => 0;

        protected override void Awake()
        {
            pair.SetPixel(0, 0, Red);
            pair.SetPixel(1, 0, Blue);
            changing.SetPixel(0, 0, Red);
        }

        protected override void Update()
        {
            // Drawn red for the first frames, then green: the backend must notice the new version.
            if (!changed && Runtime.Time.Time > 0.25f)
            {
                changing.SetPixel(0, 0, Green);
                changing.MarkChanged();
                changed = true;
            }
        }

        public void EmitScreen(Runtime runtime, DrawList l)
        {
            // The probes lie 4 pixels inside the top and bottom edges, where the blend is only
            // about 2% away from the pure colour.
            l.GradientRect(new RectF(20, 20, 200, 200), Red, Blue);
            l.Rect(new RectF(250, 70, 100, 100), Yellow);
            // The pivot (50, 50) lands on (600, 120), so the square turns about its centre. The
            // probe at (556, 76) is 44 pixels off both ways: inside the unrotated square, but
            // outside the turned one, where the two offsets may add up to about 71 at most.
            l.Rect(new RectF(600, 120, 100, 100), Green, 0, 45, new Vector2(50, 50));
            // With y growing downwards these corners run clockwise and the next triangle's
            // counter-clockwise. A backend that culls back faces would lose one of the two.
            l.Triangle(new(720, 180), new(800, 80), new(880, 180), Red);
            l.Triangle(new(920, 180), new(1080, 180), new(1000, 80), Blue);

            l.ClipBegin(new RectF(20, 300, 200, 60));
            // Much larger than the clip, so green beside or above the clip means it was not
            // applied.
            l.Rect(new RectF(0, 280, 1280, 100), Green);
            l.ClipEnd();
            // The two clips overlap only at x 200 to 320 and y 400 to 460, and blue may appear
            // only there. The probes at x = 260, 100 and 500 test both, outer only and inner only.
            l.ClipBegin(new RectF(20, 400, 300, 60));
            l.ClipBegin(new RectF(200, 380, 400, 100));
            l.Rect(new RectF(0, 380, 1280, 100), Blue);
            l.ClipEnd();
            l.ClipEnd();
            // Lies outside all the clips above, so it shows only if the full area was restored.
            l.Rect(new RectF(700, 300, 100, 60), Yellow);

            l.Sprite(pair, new RectF(0, 0, 2, 1), new RectF(900, 300, 200, 100), Color.White);
            l.Sprite(pair, new RectF(0, 0, 2, 1), new RectF(900, 420, 200, 100), Color.White, flipX: true);
            // A rounded rectangle beside the texture probe keeps the batch switching between shapes and textures.
            l.Rect(new RectF(1130, 300, 40, 100), Yellow, 12);
            l.Sprite(changing, new RectF(0, 0, 1, 1), new RectF(1150, 300, 100, 100), Color.White);

            l.Circle(new(100, 560), 50, Yellow);
            // The ring's probe is 48 pixels from the centre, which is in the ring whether its 8
            // pixels run inward from the radius (42 to 50) or straddle it (46 to 54).
            l.CircleOutline(new(250, 560), 50, Yellow, 8);
            l.Text(Text, TextAt, TextSize, Color.White, TextFont.Bold);
        }
    }
}

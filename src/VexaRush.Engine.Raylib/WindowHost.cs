using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>
/// Owns the window loop for one device: each frame it reads the window's input into the
/// runtime, steps it, builds the frame from the scene and draws it letterboxed to the window.
/// Host duties: <see cref="Open"/>, <see cref="Run"/>, <see cref="Dispose"/>. One per process.
/// The window's own keys: F11 and Alt+Enter switch fullscreen (borderless, at the monitor's size) and back;
/// F3 shows the frame time. On a high-DPI monitor the window opens scaled to it and draws at its full resolution.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly List<IHostModule> modules = new();
    private readonly SceneRenderer sceneRenderer = new();
    private FontCache? fonts;
    private TextureCache? textures;
    private DrawListExecutor? executor;
    private WindowPlacement? placement;
    private readonly FrameTimeReadout frameTime = new();
    private bool open;

    /// <summary>
    /// Whether the program counts as in the foreground. A desktop window that is only unfocused keeps running and
    /// stays connected (two windows side by side, or a chat beside the game): only a minimized one is away.
    /// </summary>
    public static bool IsInForeground(bool focused, bool minimized) => focused || !minimized;

    public WindowHost(Runtime runtime, WindowHostOptions? options = null)
    {
        Runtime = runtime;
        Options = options ?? new WindowHostOptions();
        frameTime.Visible = Options.ShowFrameTime;
    }

    /// <summary>What raylib itself prints while the window is open; a call that expects a known warning lowers it for its length.</summary>
    public const TraceLogLevel TRACE_LOG_LEVEL = TraceLogLevel.Warning;

    public Runtime Runtime { get; }
    public WindowHostOptions Options { get; }
    public FontCache Fonts => fonts ?? throw new InvalidOperationException("The window is not open.");
    /// <summary>The path of the screenshot once it has been written.</summary>
    public string? ScreenshotWritten { get; private set; }
    /// <summary>Fullscreen and the remembered window; null until the window is open.</summary>
    public WindowPlacement? Placement => placement;
    public bool FrameTimeShown => frameTime.Visible;

    /// <summary>Adds a backend part (audio) before the window opens.</summary>
    public void AddModule(IHostModule module)
    {
        if (open) throw new InvalidOperationException("Modules are added before the window opens.");
        modules.Add(module);
    }

    // The title last given to the window, so that it is set again only when the game changes it.
    private string? shownTitle;

    /// <summary>
    /// Opens the window and gives the runtime the window's input, text metrics, clipboard and dropped files.
    /// Returns false (and logs why) when no window can be opened, as on a machine without a display.
    /// </summary>
    public bool Open()
    {
        if (!RL.IsWindowReady() && !OpenWindow(Options))
        {
            Runtime.Log.Error(NO_WINDOW_MESSAGE);
            return false;
        }
        open = true;
        RL.SetWindowMinSize(320, 180);
        if (Options.Icon is { } icon) WindowIcon.Set(icon);
        // Escape is the game's back key, not a way out of the program.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(Math.Max(0, Options.TargetFps));
        PlaceWindow();

        fonts = new FontCache(Runtime.Log, Options.FontFolder, Options.FontWarmup);
        textures = new TextureCache();
        executor = new DrawListExecutor(fonts, textures);
        UpdateScreen();
        bool hooked = GlfwButtonHook.Install(out var why);
        if (!hooked) Runtime.Log.Info($"Mouse presses are read once per frame ({why}).");
        Runtime.Input.Source = new RaylibInputSource(Runtime.Screen, hooked);
        Runtime.TextMeasurer = new RaylibTextMeasurer(fonts, Runtime.Screen);
        Runtime.SetService<IClipboard>(new RaylibClipboard());
        DroppedFiles.Install(Runtime, new RaylibFileDrops());
        Options.Trace.Mark("fonts and input ready");
        foreach (var m in modules) m.Init(this);
        Options.Trace.Mark("modules ready");
        return true;
    }

    /// <summary>What is logged when <see cref="Open"/> finds no window can be opened.</summary>
    public const string NO_WINDOW_MESSAGE = "The window could not be opened (is there a display? under a headless machine run through xvfb-run).";

    /// <summary>
    /// Opens the native window alone, before the device it will show exists, so that the program can start other work
    /// (a built-in server) while the system makes the window; <see cref="Open"/> then takes this window over. On the
    /// thread that later runs the frames. Returns false when no window can be opened.
    /// </summary>
    public static bool OpenWindow(WindowHostOptions options)
    {
        RL.SetTraceLogLevel(TRACE_LOG_LEVEL);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        // On macOS the system scales windows itself and only lends a full-resolution framebuffer to a window that
        // asks for it. Elsewhere raylib's high-DPI mode keeps a fixed scale that a resize then breaks, so the window
        // is made in real pixels and opened larger on a scaled monitor instead (below).
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        RL.SetConfigFlags(flags);
        options.Trace.Mark("opening the window");
        RL.InitWindow(options.Width, options.Height, options.Title);
        options.Trace.Mark("window open");
        return RL.IsWindowReady();
    }

    /// <summary>Runs frames until the window is closed, the game quits, or a time limit in the options is reached. Returns the exit code.</summary>
    public int Run()
    {
        if (!open || executor == null) throw new InvalidOperationException("Open the window first.");
        var shown = new Stopwatch();
        bool screenshotPending = Options.ScreenshotPath != null;
        int exitCode = 0;
        bool firstFrameLogged = false;
        while (!RL.WindowShouldClose() && !Runtime.QuitRequested)
        {
            if (!shown.IsRunning) shown.Start();
            UpdateScreen();
            foreach (var m in modules) m.BeforeStep(this);
            Runtime.SetFocus(IsInForeground(RL.IsWindowFocused(), RL.IsWindowMinimized()));
            Runtime.Advance(RL.GetFrameTime(), Options.MaxFrameTime, Options.MaxCatchUpTime);
            if (!firstFrameLogged) Options.Trace.Mark("first step run");
            if (Runtime.Screen.Title is { } title && title != shownTitle)
            {
                shownTitle = title;
                RL.SetWindowTitle(title);
            }
            HandleWindowKeys();
            placement?.Track(shown.Elapsed.TotalSeconds);
            frameTime.Add(RL.GetFrameTime());
            var list = sceneRenderer.Build(Runtime);
            if (!firstFrameLogged && Options.Trace.Enabled)
                Options.Trace.Mark(FormattableString.Invariant($"first draw list built ({fonts!.LoadCount} font faces rasterised so far, {fonts.LoadSeconds:0.000} s)"));

            RL.BeginDrawing();
            fonts!.RasterScale = RasterScale();
            executor.Execute(list, sceneRenderer.ClearColor, ViewTransform.FromScreen(Runtime.Screen));
            // Bottom left, where the screens keep their corners clear of the room code and the menu.
            if (frameTime.Visible) executor.DrawReadout(frameTime.Text(Options.TargetFps), 10, RL.GetScreenHeight() - 30 * RasterScale(), 18f * RasterScale());
            double now = shown.Elapsed.TotalSeconds;
            bool stop = false;
            // The moment is the game's as well as the clock's: on a machine too slow for the frame-time cap the game
            // runs behind the wall clock, and a picture taken by the clock alone would show an earlier scene.
            if (screenshotPending && now >= Options.ScreenshotAfter && Runtime.Time.UnscaledTime >= Options.ScreenshotAfter)
            {
                screenshotPending = false;
                if (!WriteScreenshot(Options.ScreenshotPath!)) exitCode = 1;
                stop = Options.QuitAfter == null && Options.QuitAfterScreenshot;
            }
            if (!firstFrameLogged) Options.Trace.Mark("first frame's draw calls made");
            RL.EndDrawing();
            if (!firstFrameLogged)
            {
                firstFrameLogged = true;
                if (Options.Trace.Enabled)
                    Options.Trace.Mark(FormattableString.Invariant(
                        $"first frame drawn ({fonts!.LoadCount} font faces ({fonts.WarmedCount} warmed) in {fonts.LoadSeconds:0.000} s, {textures!.UploadCount} textures uploaded in {textures.UploadSeconds:0.000} s; {StartTrace.RuntimeCounts()})"));
                double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                Runtime.Log.Info($"First frame drawn {sinceStart:0.000} s after the process started.");
                if (Options.RememberWindow && fonts.Describe() is var used && used != Runtime.Settings.GetString(FontWarmup.SETTING))
                    Runtime.Settings.SetString(FontWarmup.SETTING, used);
            }
            if (stop || (Options.QuitAfter is { } limit && now >= limit)) break;
        }
        if (screenshotPending)
        {
            Runtime.Log.Error($"The program ended before the screenshot at {Options.ScreenshotAfter:0.###} s was taken.");
            exitCode = 1;
        }
        return exitCode;
    }

    /// <summary>F11 or Alt+Enter: fullscreen and back; F3: the frame-time readout.</summary>
    private void HandleWindowKeys()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.F11) || (input.Alt && input.GetKeyDown(Key.Enter)))
        {
            placement?.ToggleFullscreen();
            Runtime.Log.Info(placement?.IsFullscreen == true ? "Fullscreen." : "Windowed.");
        }
        if (input.GetKeyDown(Key.F3)) frameTime.Visible = !frameTime.Visible;
    }

    /// <summary>Framebuffer pixels per window unit: 1, or 2 on a retina Mac, where text is rasterised finer.</summary>
    private static float RasterScale()
    {
        int screen = Math.Max(1, RL.GetScreenWidth());
        return Math.Max(1f, RL.GetRenderWidth() / (float)screen);
    }

    private void PlaceWindow()
    {
        var system = new RaylibWindowSystem();
        if (!Options.RememberWindow)
        {
            placement = new WindowPlacement(system, new SettingsStore());
            return;
        }
        var settings = Runtime.Settings;
        var stored = Options.SizeGiven ? null : WindowPlacement.Stored(settings, 320, 180);
        if (stored == null && !Options.SizeGiven && !OperatingSystem.IsMacOS())
        {
            // First start on a scaled monitor: open as large as the design asks in the monitor's own units.
            var dpi = RL.GetWindowScaleDPI();
            float scale = Math.Clamp(dpi.X, 1f, 4f);
            if (scale > 1.05f)
            {
                var m = system.Monitor;
                int w = Math.Min((int)(Options.Width * scale), m.Width), h = Math.Min((int)(Options.Height * scale), m.Height);
                system.Place(new WindowRect(m.X + (m.Width - w) / 2, m.Y + (m.Height - h) / 2, w, h));
                Runtime.Log.Info(FormattableString.Invariant($"Monitor scale {scale:0.##}: window {w}x{h}."));
            }
        }
        placement = new WindowPlacement(system, settings);
        placement.Restore(stored, !Options.SizeGiven && settings.GetBool(WindowPlacement.FULLSCREEN_SETTING));
    }

    private void UpdateScreen()
    {
        Runtime.Screen.WindowWidth = Math.Max(1, RL.GetScreenWidth());
        Runtime.Screen.WindowHeight = Math.Max(1, RL.GetScreenHeight());
    }

    /// <summary>Writes what has been drawn so far this frame as a PNG, through a temporary file.</summary>
    private bool WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.tmp.png");
        var image = RL.LoadImageFromScreen();
        bool ok;
        try { ok = RL.ExportImage(image, tmp); }
        finally { RL.UnloadImage(image); }
        if (!ok || !File.Exists(tmp))
        {
            Runtime.Log.Error($"The screenshot could not be written to {full}.");
            return false;
        }
        File.Move(tmp, full, overwrite: true);
        ScreenshotWritten = full;
        Runtime.Log.Info($"Screenshot written to {full} ({image.Width}x{image.Height}).");
        return true;
    }

    public void Dispose()
    {
        if (!open) return;
        if (Options.RememberWindow) placement?.Save();
        foreach (var m in modules) m.Unload(this);
        Runtime.Input.Source = new SimulatedInput();
        GlfwButtonHook.Uninstall();
        Runtime.RemoveService<IClipboard>();
        DroppedFiles.For(Runtime)?.Dispose();
        fonts?.Dispose();
        textures?.Dispose();
        RL.CloseWindow();
        open = false;
    }
}

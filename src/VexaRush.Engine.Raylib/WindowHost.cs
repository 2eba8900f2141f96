using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>
/// Owns the window loop for one device: each frame it reads the window's input into the
/// runtime, steps it, builds the frame from the scene and draws it letterboxed to the window.
/// Host duties: <see cref="Open"/>, <see cref="Run"/>, <see cref="Dispose"/>. One per process.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly List<IHostModule> modules = new();
    private readonly SceneRenderer sceneRenderer = new();
    private FontCache? fonts;
    private TextureCache? textures;
    private DrawListExecutor? executor;
    private bool open;

    public WindowHost(Runtime runtime, WindowHostOptions? options = null)
    {
        Runtime = runtime;
        Options = options ?? new WindowHostOptions();
    }

    public Runtime Runtime { get; }
    public WindowHostOptions Options { get; }
    public FontCache Fonts => fonts ?? throw new InvalidOperationException("The window is not open.");
    /// <summary>The path of the screenshot once it has been written.</summary>
    public string? ScreenshotWritten { get; private set; }

    /// <summary>Adds a backend part (audio) before the window opens.</summary>
    public void AddModule(IHostModule module)
    {
        if (open) throw new InvalidOperationException("Modules are added before the window opens.");
        modules.Add(module);
    }

    /// <summary>
    /// Opens the window and gives the runtime the window's input, text metrics and clipboard.
    /// Returns false (and logs why) when no window can be opened, as on a machine without a display.
    /// </summary>
    public bool Open()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        RL.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!RL.IsWindowReady())
        {
            Runtime.Log.Error("The window could not be opened (is there a display? under a headless machine run through xvfb-run).");
            return false;
        }
        open = true;
        RL.SetWindowMinSize(320, 180);
        // Escape is the game's back key, not a way out of the program.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(Options.TargetFps);

        fonts = new FontCache(Runtime.Log, Options.FontFolder);
        textures = new TextureCache();
        executor = new DrawListExecutor(fonts, textures);
        UpdateScreen();
        Runtime.Input.Source = new RaylibInputSource(Runtime.Screen);
        Runtime.TextMeasurer = new RaylibTextMeasurer(fonts, Runtime.Screen);
        Runtime.SetService<IClipboard>(new RaylibClipboard());
        foreach (var m in modules) m.Init(this);
        return true;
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
            float dt = Math.Min(RL.GetFrameTime(), Options.MaxFrameTime);
            UpdateScreen();
            foreach (var m in modules) m.BeforeStep(this);
            Runtime.SetFocus(RL.IsWindowFocused());
            Runtime.Step(dt);
            var list = sceneRenderer.Build(Runtime);

            RL.BeginDrawing();
            executor.Execute(list, sceneRenderer.ClearColor, ViewTransform.FromScreen(Runtime.Screen));
            double now = shown.Elapsed.TotalSeconds;
            bool stop = false;
            if (screenshotPending && now >= Options.ScreenshotAfter)
            {
                screenshotPending = false;
                if (!WriteScreenshot(Options.ScreenshotPath!)) exitCode = 1;
                stop = Options.QuitAfter == null && Options.QuitAfterScreenshot;
            }
            RL.EndDrawing();
            if (!firstFrameLogged)
            {
                firstFrameLogged = true;
                double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                Runtime.Log.Info($"First frame drawn {sinceStart:0.000} s after the process started.");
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
        foreach (var m in modules) m.Unload(this);
        Runtime.Input.Source = new SimulatedInput();
        Runtime.RemoveService<IClipboard>();
        fonts?.Dispose();
        textures?.Dispose();
        RL.CloseWindow();
        open = false;
    }
}

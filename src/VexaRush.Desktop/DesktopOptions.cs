using VexaRush.Scenes;

namespace VexaRush.Desktop;

/// <summary>Everything the command line asked for: what the scenes see, and what only the program uses.</summary>
public sealed record DesktopOptions
{
    public LaunchOptions Launch { get; init; } = new();
    public string? ScreenshotPath { get; init; }
    /// <summary>Seconds after the first frame at which the screenshot is taken.</summary>
    public double ScreenshotAfter { get; init; } = CommandLine.DefaultScreenshotAfter;
    public double? QuitAfter { get; init; }
    /// <summary>The window's size in pixels at start.</summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    /// <summary>The size came from --window: it wins over the size remembered in the profile.</summary>
    public bool WindowSizeGiven { get; init; }
    /// <summary>Frames per second the window is held to; 0 for uncapped.</summary>
    public int MaxFps { get; init; } = CommandLine.DefaultMaxFps;
    /// <summary>Play over the local network for this run (--lan), whatever the profile's setting.</summary>
    public bool Lan { get; init; }
    /// <summary>Show the frame-time readout from the first frame.</summary>
    public bool ShowFrameTime { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>Write every sound and music track as WAV files into this folder, then exit.</summary>
    public string? ExportSoundsFolder { get; init; }
    /// <summary>Install the per-user handler of "vexarush://" links and exit.</summary>
    public bool RegisterLinks { get; init; }
    /// <summary>The built-in server's UDP port (alternative UDP and TCP follow it); none: free ports.</summary>
    public int? ServerPort { get; init; }
}

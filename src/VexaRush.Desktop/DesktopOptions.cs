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
    public bool ShowHelp { get; init; }
    /// <summary>Write every sound and music track as WAV files into this folder, then exit.</summary>
    public string? ExportSoundsFolder { get; init; }
    /// <summary>Install the per-user handler of "vexarush://" links and exit.</summary>
    public bool RegisterLinks { get; init; }
    /// <summary>The built-in server's UDP port (alternative UDP and TCP follow it); none: free ports.</summary>
    public int? ServerPort { get; init; }
}

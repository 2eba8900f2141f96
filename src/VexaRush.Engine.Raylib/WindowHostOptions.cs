namespace VexaRush.Engine.Raylib;

/// <summary>How a <see cref="WindowHost"/> opens its window and when it stops.</summary>
public sealed class WindowHostOptions
{
    public string Title { get; init; } = "VexaRush";
    /// <summary>The window's icon (RGBA, square; 64 pixels is what title bars and taskbars scale from); none: the system's.</summary>
    public Texture? Icon { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Frames per second the loop is held to; 0 for as many as the machine draws (for measuring).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Put back the window's size, position and fullscreen from the device's settings, and store them again.</summary>
    public bool RememberWindow { get; init; }
    /// <summary>The size was asked for (a flag): it wins over the remembered one.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Show the frame-time readout from the start (F3 toggles it).</summary>
    public bool ShowFrameTime { get; init; }
    /// <summary>Longest step handed to the runtime; a longer frame (a stall: a dragged window, a busy machine) runs as
    /// several steps, up to <see cref="MaxCatchUpTime"/>, rather than one long one.</summary>
    public float MaxFrameTime { get; init; } = Runtime.MAX_FRAME_STEP;
    /// <summary>Most of a stall a frame catches up; a longer stall loses the rest (a window held still while dragged).</summary>
    public float MaxCatchUpTime { get; init; } = Runtime.MAX_CATCH_UP;
    /// <summary>Folder of DejaVuSans.ttf and DejaVuSans-Bold.ttf.</summary>
    public string FontFolder { get; init; } = FontCache.DefaultFontFolder;
    /// <summary>Faces being rasterised ahead of the first frame; the window owns it once given. With
    /// <see cref="RememberWindow"/>, the faces each first frame used are stored for the next start's warm-up.</summary>
    public FontWarmup? FontWarmup { get; init; }
    /// <summary>Write a PNG of the frame shown once this many seconds have passed since the first frame, on the clock
    /// and in the game (which runs behind the clock when frames are slower than the frame-time cap).</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfter { get; init; }
    /// <summary>Close once this many seconds have passed since the first frame; null to run until closed.</summary>
    public double? QuitAfter { get; init; }
    /// <summary>Close right after the screenshot is written (when no <see cref="QuitAfter"/> is given).</summary>
    public bool QuitAfterScreenshot { get; init; } = true;
    /// <summary>Where the window's steps to its first frame are marked (off unless the environment asks).</summary>
    public StartTrace Trace { get; init; } = StartTrace.Off;
}

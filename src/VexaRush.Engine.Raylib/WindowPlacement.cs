namespace VexaRush.Engine.Raylib;

/// <summary>A window's or a monitor's position and size in screen pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public bool Overlaps(WindowRect o, int margin) =>
        X + Width - margin > o.X && o.X + o.Width - margin > X && Y + Height - margin > o.Y && o.Y + o.Height - margin > Y;
}

/// <summary>What <see cref="WindowPlacement"/> needs of the window system; the window backend implements it.</summary>
public interface IWindowSystem
{
    /// <summary>The window's content area now.</summary>
    WindowRect Window { get; }

    /// <summary>The monitor the window is on.</summary>
    WindowRect Monitor { get; }

    /// <summary>Every connected monitor.</summary>
    IReadOnlyList<WindowRect> Monitors { get; }

    /// <summary>Drops the frame and covers <paramref name="monitor"/>.</summary>
    void EnterBorderless(WindowRect monitor);

    /// <summary>Brings the frame back and puts the window at <paramref name="window"/>.</summary>
    void LeaveBorderless(WindowRect window);

    /// <summary>Moves and sizes the (framed) window.</summary>
    void Place(WindowRect window);
}

/// <summary>
/// Fullscreen as a borderless window at the monitor's size, and back to the window the player had; the windowed
/// position and size (and whether the game was fullscreen) are remembered in the device's settings, so per
/// profile, and put back at the next start.
/// </summary>
public sealed class WindowPlacement
{
    public const string X_SETTING = "window.x", Y_SETTING = "window.y", WIDTH_SETTING = "window.width",
        HEIGHT_SETTING = "window.height", FULLSCREEN_SETTING = "window.fullscreen";

    /// <summary>Seconds a moved or resized window must keep still before it is stored (a drag is many moves).</summary>
    public const double SETTLE_SECONDS = 0.5;

    /// <summary>How much of a restored window must lie on some monitor, in pixels, for its position to be kept.</summary>
    public const int ON_SCREEN_MARGIN = 64;

    private readonly IWindowSystem system;
    private readonly SettingsStore settings;
    private WindowRect lastSeen;
    private double changedAt = -1;

    public WindowPlacement(IWindowSystem system, SettingsStore settings)
    {
        this.system = system;
        this.settings = settings;
        Windowed = system.Window;
        lastSeen = Windowed;
    }

    public bool IsFullscreen { get; private set; }

    /// <summary>The window to return to from fullscreen (the current one while windowed).</summary>
    public WindowRect Windowed { get; private set; }

    /// <summary>The stored windowed rectangle, if a valid one is stored.</summary>
    public static WindowRect? Stored(SettingsStore settings, int minWidth, int minHeight)
    {
        if (!settings.HasKey(WIDTH_SETTING) || !settings.HasKey(HEIGHT_SETTING)) return null;
        int w = settings.GetInt(WIDTH_SETTING), h = settings.GetInt(HEIGHT_SETTING);
        if (w < minWidth || h < minHeight || w > 16384 || h > 16384) return null;
        return new WindowRect(settings.GetInt(X_SETTING), settings.GetInt(Y_SETTING), w, h);
    }

    /// <summary>
    /// Puts back the stored window (its size, and its position when enough of it lies on a monitor; else centred
    /// on the current monitor) and fullscreen if the game was left fullscreen.
    /// </summary>
    public void Restore(WindowRect? stored, bool wasFullscreen)
    {
        if (stored is { } r)
        {
            var monitor = system.Monitor;
            if (!system.Monitors.Any(m => r.Overlaps(m, ON_SCREEN_MARGIN)))
                r = r with
                {
                    X = monitor.X + Math.Max(0, (monitor.Width - r.Width) / 2),
                    Y = monitor.Y + Math.Max(0, (monitor.Height - r.Height) / 2),
                };
            system.Place(r);
            Windowed = r;
            lastSeen = r;
        }
        if (wasFullscreen) EnterFullscreen();
    }

    public void ToggleFullscreen()
    {
        if (IsFullscreen) LeaveFullscreen();
        else EnterFullscreen();
    }

    private void EnterFullscreen()
    {
        if (IsFullscreen) return;
        Windowed = system.Window;
        IsFullscreen = true;
        system.EnterBorderless(system.Monitor);
        Save();
    }

    private void LeaveFullscreen()
    {
        if (!IsFullscreen) return;
        IsFullscreen = false;
        system.LeaveBorderless(Windowed);
        lastSeen = Windowed;
        Save();
    }

    /// <summary>Called every frame: a windowed window that was moved or resized is stored once it keeps still.</summary>
    public void Track(double now)
    {
        if (IsFullscreen) return;
        var r = system.Window;
        if (r != lastSeen)
        {
            lastSeen = r;
            changedAt = now;
            return;
        }
        if (changedAt >= 0 && now - changedAt >= SETTLE_SECONDS)
        {
            changedAt = -1;
            Windowed = r;
            Save();
        }
    }

    /// <summary>Stores the placement now (when the window closes).</summary>
    public void Save()
    {
        if (!IsFullscreen) Windowed = system.Window;
        bool auto = settings.AutoSave;
        settings.AutoSave = false;
        try
        {
            settings.SetInt(X_SETTING, Windowed.X);
            settings.SetInt(Y_SETTING, Windowed.Y);
            settings.SetInt(WIDTH_SETTING, Windowed.Width);
            settings.SetInt(HEIGHT_SETTING, Windowed.Height);
            settings.SetBool(FULLSCREEN_SETTING, IsFullscreen);
        }
        finally { settings.AutoSave = auto; }
        if (auto) settings.Save();
    }
}

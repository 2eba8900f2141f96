/*
 * Checks that a window's place and fullscreen state are tracked, stored and restored, and that the
 * frame-time readout does its sums. WindowPlacement drives a FakeWindows in memory and keeps its
 * values in a SettingsStore. Sharing one store between two placements plays the part of a restart.
 */
namespace VexaRush.Engine.Raylib.Tests;

public class WindowPlacementTests
{
    /// <summary>A window system that keeps the window where it is told, as a window manager would.</summary>
    private sealed class FakeWindows : IWindowSystem
    {
        public WindowRect Window { get; set; } = new(100, 80, 1280, 720);
        public bool Framed { get; private set; } = true;
        public List<WindowRect> Screens { get; } = new() { new(0, 0, 1920, 1080), new(1920, 0, 2560, 1440) };
        /// <summary>
        /// The monitor is picked by the window's left edge alone, with the right border excluded: x
        /// 1920 belongs to the second screen. A window left or right of both screens counts as on
        /// the first.
        /// </summary>
        public WindowRect Monitor => Screens.FirstOrDefault(m => Window.X >= m.X && Window.X < m.X + m.Width, Screens[0]);
        public IReadOnlyList<WindowRect> Monitors => Screens;
        public void EnterBorderless(WindowRect monitor) { Framed = false; Window = monitor; }
        public void LeaveBorderless(WindowRect window) { Framed = true; Window = window; }
        public void Place(WindowRect window) => Window = window;
    }

    [Fact]
    public void Fullscreen_on_and_off_returns_to_the_remembered_window()
    {
        // The window starts on the second monitor, so fullscreen must cover that one and not the
        // first.
        var windows = new FakeWindows { Window = new(2100, 200, 1000, 600) };
        var placement = new WindowPlacement(windows, new SettingsStore());
        placement.ToggleFullscreen();
        Assert.Equal((true, false, new WindowRect(1920, 0, 2560, 1440)), (placement.IsFullscreen, windows.Framed, windows.Window));
        placement.ToggleFullscreen();
        Assert.Equal((false, true, new WindowRect(2100, 200, 1000, 600)), (placement.IsFullscreen, windows.Framed, windows.Window));
    }

    [Fact]
    public void The_window_size_and_position_and_fullscreen_survive_a_restart()
    {
        var settings = new SettingsStore();
        var windows = new FakeWindows();
        var placement = new WindowPlacement(windows, settings);
        // A drag is many moves: only the place it settles at is stored.
        windows.Window = new WindowRect(300, 150, 1100, 640);
        // The settling time runs from 1.0, when the new place is first seen, and a later call with
        // the same place doesn't restart it. The third call comes less than SETTLE_SECONDS after
        // the second, yet it stores the window.
        placement.Track(1.0);
        placement.Track(1.2);
        Assert.Null(WindowPlacement.Stored(settings, 320, 180));
        placement.Track(1.0 + WindowPlacement.SETTLE_SECONDS + 0.1);
        Assert.Equal(new WindowRect(300, 150, 1100, 640), WindowPlacement.Stored(settings, 320, 180));
        // Going fullscreen must not overwrite the stored window with the monitor's rectangle, or
        // there would be nothing to return to after the restart.
        placement.ToggleFullscreen();

        // The new fake starts at its own default place, so the rectangle checked at the end can
        // only have come from the settings.
        var next = new FakeWindows();
        var restored = new WindowPlacement(next, settings);
        restored.Restore(WindowPlacement.Stored(settings, 320, 180), settings.GetBool(WindowPlacement.FULLSCREEN_SETTING));
        Assert.True(restored.IsFullscreen);
        restored.ToggleFullscreen();
        Assert.Equal(new WindowRect(300, 150, 1100, 640), next.Window);
    }

    /// <summary>
    /// Centred means on the first monitor: (1920 - 1280) / 2 = 320 and (1080 - 720) / 2 = 180. The
    /// screens span x 0 to 4480, so 5000 is off both. At -1250 the window's right edge is at 30,
    /// which leaves too little to grab.
    /// </summary>
    [Theory]
    [InlineData("on a monitor: kept", 300, 200, 300, 200)]
    [InlineData("on the second monitor: kept", 2500, 300, 2500, 300)]
    [InlineData("on a monitor now unplugged: centred", 5000, 300, 320, 180)]
    [InlineData("only a sliver on screen: centred", -1250, 500, 320, 180)]
    public void A_stored_window_off_every_monitor_comes_back_centred(string _, int x, int y, int expectX, int expectY)
    {
        var windows = new FakeWindows { Window = new(0, 0, 1280, 720) };
        var placement = new WindowPlacement(windows, new SettingsStore());
        placement.Restore(new WindowRect(x, y, 1280, 720), wasFullscreen: false);
        Assert.Equal(new WindowRect(expectX, expectY, 1280, 720), windows.Window);
    }

    [Theory]
    [InlineData("nothing stored", null, null)]
    [InlineData("too small", 100, 100)]
    [InlineData("absurd", 100000, 700)]
    public void An_unusable_stored_size_is_ignored(string _, int? width, int? height)
    {
        var settings = new SettingsStore();
        // A null case leaves the setting unwritten, as on a first run.
        if (width is { } w) settings.SetInt(WindowPlacement.WIDTH_SETTING, w);
        if (height is { } h) settings.SetInt(WindowPlacement.HEIGHT_SETTING, h);
        Assert.Null(WindowPlacement.Stored(settings, 320, 180));
    }

    [Fact]
    public void The_frame_time_readout_reports_the_mean_worst_and_rate()
    {
        var readout = new FrameTimeReadout();
        // The mean is (59 * 16 + 40) / 60 = 16.4 ms, and 1000 / 16.4 rounds to 61 fps. A cap of 0
        // reads as uncapped.
        for (int i = 0; i < 59; i++) readout.Add(0.016f);
        readout.Add(0.040f);
        Assert.Equal("16.4 ms (worst 40.0)  ·  61 fps  ·  uncapped", readout.Text(0));
        Assert.EndsWith("cap 144", readout.Text(144));
    }
}

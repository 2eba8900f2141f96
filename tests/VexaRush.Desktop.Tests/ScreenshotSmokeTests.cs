/*
 * Runs the real program under a virtual display and judges it by what it leaves behind: the exit
 * code, the PNG it wrote and, in the first test, the files of its profile. Both tests delete the
 * old picture, run the program to its end through DesktopProcess, decode the new picture with
 * PngImage and hand it to AssertDrawn. The pictures stay in the screenshots folder, while the kept
 * configuration folder is deleted once its files have been checked.
 */
namespace VexaRush.Desktop.Tests;

/// <summary>The program opens its window, draws the title card and writes the frame as a PNG.</summary>
[Collection(MachineResource.Display)]
public class ScreenshotSmokeTests
{
    /// <summary>Where the pictures are kept for a person to look at after the run.</summary>
    private static string ScreenshotFolder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [XvfbFact]
    public void The_title_card_is_drawn_at_the_window_size()
    {
        Assert.True(Xvfb.Run != null, "xvfb-run is not installed; CI needs it (./scripts/test.sh installs it).");
        Directory.CreateDirectory(ScreenshotFolder);
        var png = Path.Combine(ScreenshotFolder, "title.png");
        // A picture left by an earlier run would satisfy the checks even if this run wrote none.
        File.Delete(png);

        // keepConfig leaves the configuration folder in place so that the profile can be examined
        // below; the finally block then has to delete it.
        var run = DesktopProcess.Run(["--screenshot", png, "--after", "1.5", "--profile", "smoke"], TimeSpan.FromSeconds(120), underXvfb: true, keepConfig: true);
        try
        {
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\nstdout:\n{run.Stdout}\nstderr:\n{run.Stderr}");
            Assert.True(File.Exists(png), $"No screenshot at {png}.\n{run.Stderr}");
            var image = PngImage.Read(png);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            AssertDrawn(image);
            var profile = Path.Combine(run.ConfigHome, "profiles", "smoke");
            Assert.True(File.Exists(Path.Combine(profile, "vexarush.log")), "The profile's log file was not written.");
            if (!OperatingSystem.IsWindows())
            {
                // The profile holds the player's user id, room codes and the built-in server's database: the owner's alone.
                var othersRights = (UnixFileMode)0b000_111_111;
                // Offending paths are collected first, so that one failure names them all.
                var open = new List<string>();
                foreach (var path in new[] { profile, Path.Combine(profile, "vexarush.log"), Path.Combine(profile, "server", "cloud.db") })
                {
                    // The mask covers the group and other bits: mode 600 leaves nothing, while 644
                    // leaves 044 and is listed in octal as 644.
                    var mode = File.GetUnixFileMode(path);
                    if ((mode & othersRights) != 0) open.Add($"{path} {Convert.ToString((int)mode, 8)}");
                }

                Assert.True(open.Count == 0, "Others may read: " + string.Join(", ", open));
            }
        }
        finally
        {
            DesktopProcess.DeleteConfig(run.ConfigHome);
        }
    }

    [XvfbFact]
    public void A_larger_window_is_letterboxed_with_dark_bars()
    {
        Assert.True(Xvfb.Run != null, "xvfb-run is not installed; CI needs it (./scripts/test.sh installs it).");
        Directory.CreateDirectory(ScreenshotFolder);
        var png = Path.Combine(ScreenshotFolder, "title-900x900.png");
        File.Delete(png);

        var run = DesktopProcess.Run(["--window", "900x900", "--screenshot", png, "--after", "0.5"], TimeSpan.FromSeconds(120), underXvfb: true, xvfbScreen: "1280x1024x24");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\nstderr:\n{run.Stderr}");
        var image = PngImage.Read(png);
        Assert.Equal((900, 900), (image.Width, image.Height));
        // 1280x720 fits 900 wide at 0.703: a 506-pixel band in the middle, 197-pixel bars above and below.
        uint bar = image.Pixel(450, 10);
        // The two samples lie in the top and bottom bars, near opposite sides, so one shared
        // colour is expected of both.
        Assert.Equal(bar, image.Pixel(10, 890));
        Assert.True(Brightness(bar) < 40, $"The bars are not dark: {bar:X8}");
        Assert.NotEqual(bar, image.Pixel(450, 450));
        AssertDrawn(image);
    }

    /// <summary>
    /// Every third pixel in each direction is enough: 427 * 240 samples for a 1280x720 picture. A
    /// blank or plainly filled window yields a handful of colours and fails the 200 limit.
    /// </summary>
    private static void AssertDrawn(PngImage image)
    {
        var colours = new HashSet<uint>();
        for (int y = 0; y < image.Height; y += 3)
            for (int x = 0; x < image.Width; x += 3)
                colours.Add(image.Pixel(x, y));
        Assert.True(colours.Count > 200, $"The picture has only {colours.Count} colours: nothing much was drawn.");
    }

    /// <summary>
    /// Averages red, green and blue from the layout Pixel returns and ignores alpha, so 1E1E1EFF
    /// gives 30.
    /// </summary>
    private static int Brightness(uint rgba) => (int)(((rgba >> 24) & 255) + ((rgba >> 16) & 255) + ((rgba >> 8) & 255)) / 3;
}

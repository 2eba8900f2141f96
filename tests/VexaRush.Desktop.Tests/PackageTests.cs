/*
 * Unpacks the finished archives and tries them out as downloads. The Linux game has to draw its
 * title card under Xvfb, and the Linux server has to answer a health request, both in an
 * environment stripped by Packages.WithoutDotnet. The Windows and macOS archives are merely listed
 * and checked for required entries. PackageFact decides beforehand whether a test is skipped for a
 * missing archive.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace VexaRush.Desktop.Tests;

/// <summary>
/// The downloads as a player and an operator get them: unpacked into an empty folder and started where no .NET
/// is installed (no dotnet on the PATH, no DOTNET_ variables).
/// </summary>
[Collection(MachineResource.Display)]
public sealed class PackageTests : IDisposable
{
    /// <summary>
    /// Attribute arguments must be constants, so the name carries the word VERSION and
    /// Packages.Archive turns it into the path of the actual archive.
    /// </summary>
    private const string LINUX_GAME = "vexarush-VERSION-linux-x64.tar.gz";
    private const string LINUX_SERVER = "vexarush-server-VERSION-linux-x64.tar.gz";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vexarush-package-test-" + Guid.NewGuid().ToString("N"));

    [PackageFact(LINUX_GAME)]
    public void The_unpacked_linux_game_starts_without_dotnet_and_draws_the_title_card()
    {
        // PackageFact looks at the archive alone, so a missing Xvfb makes this test fail with the
        // reason instead of skipping it.
        Assert.True(Xvfb.Run != null, Xvfb.SkipReason);
        Packages.Unpack(Packages.Archive(LINUX_GAME), folder);
        var start = Path.Combine(folder, $"vexarush-{Packages.Version}-linux-x64", "vexarush");
        // Self-contained, not merely started without dotnet on the PATH: an executable that needs a runtime would
        // still find the one installed on this machine by its fixed location.
        var runtimeConfig = File.ReadAllText(Path.Combine(Path.GetDirectoryName(start)!, "app", "VexaRush.Desktop.runtimeconfig.json"));
        // A self-contained build lists its runtime under this key; a build that depends on an
        // installed one uses "framework" or "frameworks".
        Assert.Contains("\"includedFrameworks\"", runtimeConfig);
        var png = Path.Combine(folder, "title.png");
        var config = Path.Combine(folder, "config");
        var psi = Xvfb.StartInfo("1280x720x24", start, "--screenshot", png, "--after", "2");
        Packages.WithoutDotnet(psi, folder);
        psi.Environment["VEXARUSH_CONFIG_HOME"] = config;

        using var game = Process.Start(psi)!;
        // Both pipes are drained while the game runs, since a full one would block it.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        // A timeout does not throw here: the game is killed, and the exit code check then fails
        // with everything it printed.
        if (!game.WaitForExit(TimeSpan.FromMinutes(2))) game.Kill(entireProcessTree: true);
        game.WaitForExit();
        var said = $"exit {game.ExitCode}\nstdout:\n{stdout.Result}\nstderr:\n{stderr.Result}";
        Assert.True(game.ExitCode == 0, said);

        var image = PngImage.Read(png);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<uint>();
        int gold = 0;
        // Looks at every second pixel in both directions, which makes 640 x 360 = 230,400 samples
        // of the 1280 x 720 picture.
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                // Red is in the top byte, followed by green, blue and alpha; the shifts by 24, 16
                // and 8 below rely on that order.
                uint p = image.Pixel(x, y);
                colours.Add(p);
                // The title's letters: the card's gold (255, 222, 110), which no other screen paints so widely.
                if (Math.Abs((int)(p >> 24) - 255) < 12 && Math.Abs((int)(p >> 16 & 0xFF) - 222) < 12 && Math.Abs((int)(p >> 8 & 0xFF) - 110) < 16) gold++;
            }
        // The two counts catch different failures: few colours mean an empty or flat frame, little
        // gold means that some other screen was drawn.
        Assert.True(colours.Count > 200, $"The picture has only {colours.Count} colours: nothing much was drawn.\n{said}");
        Assert.True(gold > 2000, $"Only {gold} sampled pixels of the title's gold: this is not the title card.\n{said}");

        // No --profile was given, so the log is expected under the profile named default.
        var log = File.ReadAllText(Path.Combine(config, "profiles", "default", Program.LogFileName));
        Assert.Contains($"VexaRush {Packages.Version} starting", log);
    }

    [PackageFact(LINUX_SERVER)]
    public async Task The_unpacked_server_starts_without_dotnet_and_health_names_its_version()
    {
        Packages.Unpack(Packages.Archive(LINUX_SERVER), folder);
        var start = Path.Combine(folder, $"vexarush-server-{Packages.Version}-linux-x64", "vexarush-server");
        var psi = new ProcessStartInfo(start) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // HTTP port 0 lets the system choose a free port, which is why the address has to be read
        // from the output below.
        foreach (var a in new[] { "--bind", "127.0.0.1", "--udp-port", "0", "--udp-alt-port", "-1", "--tcp-port", "-1", "--http-port", "0", "--data", Path.Combine(folder, "data") })
            psi.ArgumentList.Add(a);
        Packages.WithoutDotnet(psi, folder);

        using var server = Process.Start(psi)!;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // A null line marks the end of a stream and is dropped. The queue is concurrent because
        // both handlers add to it while the test reads.
        server.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            string Said() => string.Join("\n", output);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            Match listening;
            // Searches the whole output again on each pass. An early exit or the 60 s deadline
            // fails the test with what the server has said so far.
            while (!(listening = Regex.Match(Said(), @"Now listening on: (http://127\.0\.0\.1:\d+)")).Success)
            {
                Assert.False(server.HasExited, $"The server ended (exit {(server.HasExited ? server.ExitCode : 0)}):\n{Said()}");
                Assert.True(DateTime.UtcNow < deadline, "The server did not say where it listens within 60 s:\n" + Said());
                await Task.Delay(50);
            }

            using var http = new HttpClient { BaseAddress = new Uri(listening.Groups[1].Value), Timeout = TimeSpan.FromSeconds(20) };
            using var health = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync("health"));
            Assert.Equal("ok", health.RootElement.GetProperty("status").GetString());
            // Accepts the bare version or one with a seven-digit commit suffix: for 1.2.3 both
            // "1.2.3" and "1.2.3+0a1b2c3" pass. Escaping keeps the dots from matching other
            // characters.
            Assert.Matches("^" + Regex.Escape(Packages.Version) + @"(\+[0-9a-f]{7})?$", health.RootElement.GetProperty("version").GetString());
        }
        finally
        {
            // The server runs until it is stopped, so it is killed here whether the checks passed
            // or not; waiting for its end lets Dispose delete the data folder.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }

    /// <summary>
    /// With always: false a missing archive skips the test even when the packages are required.
    /// </summary>
    [PackageFact("vexarush-VERSION-win-x64.zip", always: false)]
    public void The_windows_archive_holds_its_start_file_and_raylib() =>
        AssertHolds("vexarush-VERSION-win-x64.zip", "VexaRush.exe", "raylib.dll", "README.txt", "VexaRush.Desktop.dll");

    [PackageFact("vexarush-VERSION-osx-x64.tar.gz", always: false)]
    public void The_intel_mac_archive_holds_its_bundle_and_raylib() => AssertHoldsMacBundle("osx-x64");

    [PackageFact("vexarush-VERSION-osx-arm64.tar.gz", always: false)]
    public void The_arm_mac_archive_holds_its_bundle_and_raylib() => AssertHoldsMacBundle("osx-arm64");

    /// <summary>
    /// The two Mac archives differ in rid alone, so they share one list of required entries.
    /// </summary>
    private static void AssertHoldsMacBundle(string rid)
    {
        AssertHolds($"vexarush-VERSION-{rid}.tar.gz", "VexaRush.app/Contents/Info.plist", "VexaRush.app/Contents/MacOS/VexaRush.Desktop",
            "VexaRush.app/Contents/MacOS/libraylib.dylib", "VexaRush.app/Contents/Resources/vexarush.icns", "README.txt");
    }

    private static void AssertHolds(string archive, params string[] paths)
    {
        // The top folder is the archive's name without its ending: vexarush-1.2.3-win-x64.zip
        // gives "vexarush-1.2.3-win-x64/". Both endings are removed by hand because .tar.gz is a
        // double one.
        var top = $"{Path.GetFileName(Packages.Archive(archive)).Replace(".tar.gz", "").Replace(".zip", "")}/";
        var listing = Packages.List(Packages.Archive(archive)).ToHashSet();
        foreach (var p in paths) Assert.True(listing.Contains(top + p), $"{archive} lacks {top + p}");
        // One licence text is enough to pass; the check does not say which libraries need one.
        Assert.Contains(listing, e => e.StartsWith(top + "licences/", StringComparison.Ordinal) && e.EndsWith("-LICENSE.txt", StringComparison.Ordinal));
        // An entry outside the top folder would spill into the directory where a player unpacks
        // the archive.
        Assert.All(listing, e => Assert.StartsWith(top, e));
    }

    public void Dispose()
    {
        // The tests that just list an archive do not create this folder.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}

/*
 * Checks the small services a device offers around the game: names and paths for screenshots,
 * sharing through the clipboard, native alerts and opening web pages. Each test sets up only what
 * its service needs, with a memory clipboard or a list of opened addresses where the real system
 * would be touched. The snapshot test does write real files, in a temporary folder of its own.
 */
using System.Text.RegularExpressions;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Services.Platform;

namespace VexaRush.Tests.Services.Platform;

public class DeviceServicesTests
{
    /// <summary>
    /// Both kinds of slash are refused, so a name cannot point into another folder.
    /// </summary>
    [Theory]
    [InlineData("bare name", "shot.png", true)]
    [InlineData("parent folder", "../shot.png", false)]
    [InlineData("absolute path", "/tmp/shot.png", false)]
    [InlineData("sub folder", "a/shot.png", false)]
    [InlineData("backslash", "a\\shot.png", false)]
    [InlineData("dot dot", "..", false)]
    [InlineData("empty", "", false)]
    [InlineData("nul character", "sh\0ot.png", false)]
    public void A_screenshot_name_must_be_a_bare_file_name(string row, string name, bool allowed) =>
        Assert.True(allowed == Utility.IsBareFileName(name), row);

    [Fact]
    public void Snapshot_names_use_24_hour_time_and_differ_within_one_second()
    {
        var random = new Random(3);
        // 13:07:09 must give 130709 and 01:07:09 must give 010709; on a 12-hour clock the two
        // would look the same.
        var afternoon = Utility.SnapshotFileName(new DateTime(2026, 5, 4, 13, 7, 9), random);
        var night = Utility.SnapshotFileName(new DateTime(2026, 5, 4, 1, 7, 9), random);
        Assert.Matches(new Regex(@"^20260504-130709-[0-9a-f]{4}\.png$"), afternoon);
        Assert.StartsWith("20260504-010709-", night);

        var folder = Path.Combine(Path.GetTempPath(), "vexarush-snap-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The settings file's place decides where snapshots go: the folder checked below lies
            // beside it.
            var runtime = new Runtime(new RuntimeOptions { Settings = new SettingsStore(Path.Combine(folder, "settings.json")), RandomSeed = 1 });
            var when = new DateTime(2026, 5, 4, 13, 7, 9);
            var names = new HashSet<string>();
            for (int i = 0; i < 20; i++)
            {
                // The time is the same on each pass, so only the suffix can tell the 20 names
                // apart.
                var path = Utility.SnapshotPath(runtime, when)!;
                // Leaves a file under the name, so the next call can find it taken. WriteAllText
                // creates no folders, so SnapshotPath must already have made this one.
                File.WriteAllText(path, "");
                names.Add(path);
            }
            Assert.Equal(20, names.Count);
            Assert.All(names, p => Assert.Equal(Path.Combine(folder, Utility.SNAPSHOT_FOLDER), Path.GetDirectoryName(p)));
        }
        finally
        {
            // The folder may not exist if the test failed early, and Delete would then throw and
            // hide the first failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Sharing_puts_the_text_on_the_clipboard_and_says_so()
    {
        var runtime = new Runtime();
        var clipboard = new MemoryClipboard();
        // Registered before sharing, so the text lands where the test can read it.
        runtime.SetService<IClipboard>(clipboard);
        ShareHelper.ShareText(runtime, "Invite", "vexarush://joinSession?sessionId=AB12CD");
        Assert.Equal("vexarush://joinSession?sessionId=AB12CD", clipboard.GetText());
        var notice = DeviceNotice.For(runtime);
        Assert.True(notice.IsShowing);
        Assert.Equal(ShareHelper.COPIED_NOTICE, notice.Text);
    }

    [Fact]
    public void A_native_alert_with_two_buttons_shows_only_the_first_and_reports_its_press()
    {
        var runtime = new Runtime();
        var root = runtime.CreateObject("Systems");
        var system = root.AddComponent<NativeNotificationSystem>();
        SystemsInitializer.Create(root, SystemsContainer.For(runtime), new Component?[] { system });
        string? pressed = null;
        system.AlertButtonCliked += text => pressed = text;
        // Two buttons go in, but the alert offers only "continue"; callers cannot count on
        // "cancel" being pressed.
        system.Notify("Failed to join", "Room X does not exist", new[] { "continue", "cancel" });
        var alert = NativeAlert.For(runtime);
        Assert.Equal(("Failed to join", "continue"), (alert.Title, alert.Button));
        alert.Press();
        Assert.Equal("continue", pressed);
    }

    /// <summary>
    /// Being https is not enough: an address with a name and password before the host is refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData("https page", "https://vexarush.example/terms", true)]
    [InlineData("plain http", "http://vexarush.example/terms", false)]
    [InlineData("a file", "file:///etc/passwd", false)]
    [InlineData("a program", "javascript:alert(1)", false)]
    [InlineData("user info", "https://me:pw@vexarush.example/", false)]
    [InlineData("not a URL", "terms", false)]
    public void Only_https_addresses_open_in_the_browser(string row, string url, bool opens)
    {
        var opened = new List<string>();
        // Passing the list's Add as the opener records addresses and starts no browser.
        var view = new NativeWebView(new Log("test"), opened.Add);
        Assert.True(opens == view.OpenUrl(url), row);
        // Counting the calls as well catches an address that is opened although the result says
        // false.
        Assert.Equal(opens ? 1 : 0, opened.Count);
    }
}

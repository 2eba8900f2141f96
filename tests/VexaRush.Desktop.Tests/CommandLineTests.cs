/*
 * Checks the desktop program's command line at three levels. Tables of arguments go straight to
 * CommandLine.Parse and are compared with the options or the error expected; a few cases start the
 * real program and look at its exit status and output streams; and the documentation tests compare
 * the README's flag table with the one rendered from the flag definitions. Changing a flag
 * therefore usually means changing a row here, the help text's expectations and the README
 * together.
 */
using VexaRush.Desktop;
using VexaRush.Scenes;
using VexaRush.Server;

namespace VexaRush.Desktop.Tests;

public class CommandLineTests
{
    private static readonly DesktopOptions Defaults = new();
    /// <summary>
    /// Wraps launch options in otherwise default desktop options, so a row names only what its
    /// arguments change. The comparison relies on value equality in both option types, since the
    /// parser returns instances of its own.
    /// </summary>
    private static DesktopOptions With(LaunchOptions launch) => Defaults with { Launch = launch };
    private static readonly LaunchOptions Game = new();

    /// <summary>Each row's whole result, so a flag that changes more than its own option fails too.</summary>
    public static TheoryData<string, string[], DesktopOptions> GoodCommandLines => new()
    {
        { "nothing: the game on the default profile", [], Defaults },
        { "help", ["--help"], Defaults with { ShowHelp = true } },
        { "screenshot with a time", ["--screenshot", "out/a.png", "--after", "1.5"], Defaults with { ScreenshotPath = "out/a.png", ScreenshotAfter = 1.5 } },
        { "screenshot at the default time", ["--screenshot", "a.png"], Defaults with { ScreenshotPath = "a.png", ScreenshotAfter = CommandLine.DefaultScreenshotAfter } },
        { "screenshot at the first frame", ["--screenshot", "a.png", "--after", "0"], Defaults with { ScreenshotPath = "a.png", ScreenshotAfter = 0 } },
        { "quit after", ["--quit-after", "2.25"], Defaults with { QuitAfter = 2.25 } },
        { "profile", ["--profile", "player_2-b"], With(Game with { Profile = "player_2-b" }) },
        { "flag=value form", ["--profile=alice", "--server=localhost:7777"], With(Game with { Profile = "alice", Server = "localhost:7777" }) },
        { "server by name", ["--server", "rooms.example.org:5055"], With(Game with { Server = "rooms.example.org:5055" }) },
        { "server by IPv4", ["--server", "127.0.0.1:1"], With(Game with { Server = "127.0.0.1:1" }) },
        { "server by IPv6", ["--server", "[::1]:65535"], With(Game with { Server = "[::1]:65535" }) },
        { "link", ["vexarush://joinSession?sessionId=ABC123"], With(Game with { Link = "vexarush://joinSession?sessionId=ABC123" }) },
        { "link after flags", ["--profile", "bob", "vexarush://joinSession?sessionId=XY"], With(Game with { Profile = "bob", Link = "vexarush://joinSession?sessionId=XY" }) },
        { "sandbox without a name is the course", ["--sandbox"], With(Game with { Sandbox = "course" }) },
        { "sandbox without a name before a flag", ["--sandbox", "--seed", "42"], With(Game with { Sandbox = "course", Seed = "42" }) },
        { "sandbox without a name before a link", ["--sandbox", "vexarush://joinSession?sessionId=Q"], With(Game with { Sandbox = "course", Link = "vexarush://joinSession?sessionId=Q" }) },
        { "named sandbox", ["--sandbox", "ui"], With(Game with { Sandbox = "ui" }) },
        { "seed text", ["--seed", "hello world"], With(Game with { Seed = "hello world" }) },
        { "mode public", ["--mode", "public"], With(Game with { Mode = "public" }) },
        { "mode private", ["--mode", "private"], With(Game with { Mode = "private" }) },
        { "window size", ["--window", "1600x900"], Defaults with { WindowWidth = 1600, WindowHeight = 900, WindowSizeGiven = true } },
        { "frame rate cap", ["--max-fps", "144"], Defaults with { MaxFps = 144 } },
        { "frame rate uncapped", ["--max-fps", "0"], Defaults with { MaxFps = 0 } },
        { "frame time shown", ["--show-frame-time"], Defaults with { ShowFrameTime = true } },
        { "local network play", ["--lan"], Defaults with { Lan = true } },
        { "export the sounds", ["--export-sounds", "out/sounds"], Defaults with { ExportSoundsFolder = "out/sounds" } },
        { "register links", ["--register-links"], Defaults with { RegisterLinks = true } },
        { "server with its cloud services", ["--server", "10.0.0.2:7350", "--cloud", "https://cloud.example.org/api"],
            With(Game with { Server = "10.0.0.2:7350", Cloud = "https://cloud.example.org/api" }) },
        { "built-in server port", ["--server-port", "7450"], Defaults with { ServerPort = 7450 } },
    };

    /// <summary>
    /// The rows also pin down how arguments are divided. A bare "--sandbox" followed by a flag or a
    /// link means "course" and leaves the next argument to be read for itself, while "--sandbox ui"
    /// takes it as the name. Ports 1 and 65535 are both accepted, as is an IPv6 host in square
    /// brackets.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Good_command_lines_give_their_options(string name, string[] args, DesktopOptions expected)
    {
        var result = CommandLine.Parse(args);
        // Checked before the options so that a refused row fails with the parser's own message and
        // not with a long difference between two option objects.
        Assert.True(result.Ok, $"{name}: {result.Error}");
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// The last column is true only for arguments the parser cannot place at all; a known flag with
    /// a bad or missing value gets its message without the usage text. A following flag is not
    /// taken as a value, so "--screenshot --after 1" lacks one, but "-1" after "--after" is read
    /// and refused as a time. The built-in server port stops at 65533 because two more ports follow
    /// it: 65533 + 2 = 65535.
    /// </summary>
    [Theory]
    [InlineData("unknown flag", new[] { "--fullscreen" }, "Unknown option: --fullscreen", true)]
    [InlineData("unknown short flag", new[] { "-x" }, "Unknown option: -x", true)]
    [InlineData("stray argument", new[] { "hello" }, "Unexpected argument: hello", true)]
    [InlineData("profile missing", new[] { "--profile" }, "--profile needs a value", false)]
    [InlineData("profile with a slash", new[] { "--profile", "../etc" }, "not a profile name", false)]
    [InlineData("profile too long", new[] { "--profile", "abcdefghijabcdefghijabcdefghijabcdefghijX" }, "not a profile name", false)]
    [InlineData("server without port", new[] { "--server", "localhost" }, "is not HOST:PORT", false)]
    [InlineData("server port zero", new[] { "--server", "localhost:0" }, "is not HOST:PORT", false)]
    [InlineData("cloud without a server", new[] { "--cloud", "http://127.0.0.1:7380/" }, "--cloud needs --server", false)]
    [InlineData("cloud not http", new[] { "--server", "a:1", "--cloud", "file:///etc/passwd" }, "is not an http or https address", false)]
    [InlineData("server port too big", new[] { "--server", "localhost:65536" }, "is not HOST:PORT", false)]
    [InlineData("server port not a number", new[] { "--server", "localhost:http" }, "is not HOST:PORT", false)]
    [InlineData("server empty host", new[] { "--server", ":7777" }, "is not HOST:PORT", false)]
    [InlineData("server bare IPv6", new[] { "--server", "::1:7777" }, "is not HOST:PORT", false)]
    [InlineData("server host with a space", new[] { "--server", "my host:7777" }, "is not HOST:PORT", false)]
    [InlineData("built-in server port zero", new[] { "--server-port", "0" }, "--server-port: '0' is not a port", false)]
    [InlineData("built-in server port with no room for the two after it", new[] { "--server-port", "65534" }, "is not a port from 1 to 65533", false)]
    [InlineData("screenshot missing file", new[] { "--screenshot" }, "--screenshot needs a value", false)]
    [InlineData("screenshot followed by a flag", new[] { "--screenshot", "--after", "1" }, "--screenshot needs a value", false)]
    [InlineData("after negative", new[] { "--screenshot", "a.png", "--after", "-1" }, "--after: '-1'", false)]
    [InlineData("after not a number", new[] { "--screenshot", "a.png", "--after", "soon" }, "--after: 'soon'", false)]
    [InlineData("after infinite", new[] { "--screenshot", "a.png", "--after", "Infinity" }, "--after: 'Infinity'", false)]
    [InlineData("after without screenshot", new[] { "--after", "1" }, "--after needs --screenshot", false)]
    [InlineData("quit-after zero", new[] { "--quit-after", "0" }, "--quit-after: '0'", false)]
    [InlineData("quit-after NaN", new[] { "--quit-after", "NaN" }, "--quit-after: 'NaN'", false)]
    [InlineData("mode other", new[] { "--mode", "secret" }, "not public or private", false)]
    [InlineData("seed empty", new[] { "--seed", "" }, "--seed needs a value", false)]
    [InlineData("sandbox bad name", new[] { "--sandbox=../x" }, "is not a sandbox name", false)]
    [InlineData("two links", new[] { "vexarush://a", "vexarush://b" }, "Only one vexarush:// link", false)]
    [InlineData("window too small", new[] { "--window", "100x100" }, "--window: '100x100'", false)]
    [InlineData("window malformed", new[] { "--window", "big" }, "--window: 'big'", false)]
    [InlineData("frame rate negative", new[] { "--max-fps", "-1" }, "--max-fps: '-1'", false)]
    [InlineData("frame rate too high", new[] { "--max-fps", "5000" }, "--max-fps: '5000'", false)]
    [InlineData("frame rate missing", new[] { "--max-fps" }, "--max-fps needs a value", false)]
    [InlineData("export without a folder", new[] { "--export-sounds" }, "--export-sounds needs a value", false)]
    public void Bad_command_lines_are_refused_with_a_message(string name, string[] args, string message, bool showsUsage)
    {
        var result = CommandLine.Parse(args);
        Assert.False(result.Ok, name);
        // Only a fragment has to match, so the wording around it may change without touching the
        // rows.
        Assert.Contains(message, result.Error);
        Assert.Equal(showsUsage, result.ShowUsage);
    }

    /// <summary>
    /// Looks for each flag together with its value placeholder, so renaming a placeholder in the
    /// usage text fails here too. The list is written by hand and does not grow when a flag is
    /// defined.
    /// </summary>
    [Fact]
    public void Help_lists_every_flag()
    {
        foreach (var flag in new[] { "--help", "--screenshot FILE", "--after SECONDS", "--quit-after SECONDS", "--profile NAME", "--server HOST:PORT", "--sandbox [NAME]", "--seed TEXT", "--mode public|private", "--max-fps N", "--show-frame-time", "--lan", "--export-sounds DIR", "vexarush://" })
            Assert.Contains(flag, CommandLine.Usage);
    }

    /// <summary>
    /// Runs the program itself, because the exit status and the choice of stream lie outside what
    /// Parse returns. The last row is a well-formed sandbox name that matches no sandbox: it gets a
    /// different message from a malformed name, but the same status 2.
    /// </summary>
    [Theory]
    [InlineData("unknown flag", new[] { "--bogus" }, 2, "Usage:")]
    [InlineData("bad value", new[] { "--profile", "a/b" }, 2, "not a profile name")]
    [InlineData("unknown sandbox", new[] { "--sandbox", "nosuch" }, 2, "Unknown sandbox 'nosuch'")]
    public void The_program_exits_with_status_2_and_says_why(string name, string[] args, int status, string onStderr)
    {
        var run = DesktopProcess.Run(args, TimeSpan.FromSeconds(60));
        // Assert.True is used for its message: on a wrong status it shows what the program wrote
        // to stderr, which a plain comparison of numbers would not.
        Assert.True(status == run.ExitCode, $"{name}: exit {run.ExitCode}\n{run.Stderr}");
        Assert.Contains(onStderr, run.Stderr);
    }

    /// <summary>
    /// Help that was asked for is a success, so it goes to stdout with status 0, unlike the
    /// refusals above, which write to stderr.
    /// </summary>
    [Fact]
    public void The_program_prints_help_on_stdout_and_exits_0()
    {
        var run = DesktopProcess.Run(["--help"], TimeSpan.FromSeconds(60));
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--screenshot FILE", run.Stdout);
    }
}

/// <summary>The README's flag table and --version come from the same definitions the parser reads.</summary>
public class CommandLineDocumentationTests
{
    /// <summary>
    /// The match is exact, down to spaces and the last line break, so any change to a flag's
    /// definition or description needs the README's table replaced with the newly rendered one.
    /// </summary>
    [Fact]
    public void The_readme_table_is_the_one_the_flags_render()
    {
        Assert.Equal(CommandLine.Flags.MarkdownTable(), ReadmeTable("desktop"));
    }

    /// <summary>
    /// Comparing the README with the rendered table cannot notice a flag missing from both, so some
    /// are named here outright.
    /// </summary>
    [Fact]
    public void The_readme_table_lists_every_flag_the_parser_reads()
    {
        var table = ReadmeTable("desktop");
        // The backslash in the mode entry is Markdown's escape: a bare vertical bar would end the
        // table cell. The usage text, being plain, has the same values without it.
        foreach (var flag in new[] { "--server-port PORT", "--version", "--cloud URL", "--mode public\\|private", "vexarush://LINK" })
            Assert.Contains(flag, table);
        // This flag must stay out of the table that players read.
        Assert.DoesNotContain("--help-markdown", table);
    }

    [Fact]
    public void Version_prints_the_program_and_its_informational_version_on_one_line()
    {
        var run = DesktopProcess.Run(["--version"], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var expected = ProgramFlags.VersionLine("VexaRush", typeof(CommandLine).Assembly);
        // Tests the expected line itself; otherwise a malformed version would pass as long as the
        // program printed the same one. The "0." has to change when the major version does.
        Assert.StartsWith("VexaRush 0.", expected);
        // Only line breaks at the very end are trimmed, so a second line of output would make the
        // comparison fail.
        Assert.Equal(expected, run.Stdout.TrimEnd('\n', '\r'));
    }

    /// <summary>The table between the README's markers for <paramref name="program"/>.</summary>
    internal static string ReadmeTable(string program)
    {
        // Climbs from the test binaries' folder to the first parent holding the solution file. The
        // tests must therefore run from inside the repository tree; elsewhere root ends as null
        // and the next assertion fails.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "VexaRush.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        // Line endings are made uniform because the opening marker searched for below ends in "\n"
        // and would not be found in a checkout with Windows line endings.
        var readme = File.ReadAllText(Path.Combine(root.FullName, "README.md")).ReplaceLineEndings("\n");
        string open = $"<!-- flags:{program} -->\n", close = $"<!-- /flags:{program} -->";
        int start = readme.IndexOf(open, StringComparison.Ordinal);
        int end = readme.IndexOf(close, StringComparison.Ordinal);
        // IndexOf gives -1 for a missing marker. A missing opening marker fails the first test,
        // and a missing or misplaced closing one fails the second, so the slice below has valid
        // bounds.
        Assert.True(start >= 0 && end > start, $"README.md has no {open.Trim()} … {close} block");
        // Starts just past the opening marker and its line break and stops before the closing
        // marker. For "desktop" the opening marker is 23 characters long, so one found at 100
        // gives a table starting at 123.
        return readme[(start + open.Length)..end];
    }
}

/*
 * Turns the desktop program's arguments into a DesktopOptions, or into a message for the user. The
 * flags are defined once, on first use, and the same definition serves both the help text and the
 * parser. Parse rewrites a bare --sandbox, lets the library parse, reports stray arguments and
 * then bad values, copies the given flags over the options' defaults, and last checks flags that
 * need one another. Value checks sit beside each flag and signal a bad value by throwing. IsLink
 * also decides which links a running game accepts from a second start.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.RegularExpressions;
using VexaRush.Engine;
using VexaRush.Scenes;
using VexaRush.Server;

namespace VexaRush.Desktop;

/// <summary>The outcome of reading the command line: options, or a message and the exit status to leave with.</summary>
public sealed record ParseResult(DesktopOptions? Options, string? Error, bool ShowUsage)
{
    public const int UsageExitCode = ProgramFlags.USAGE_EXIT_CODE;
    /// <summary>
    /// Parse sets either Options or Error and leaves the other null, so testing Options is enough
    /// to tell success from failure.
    /// </summary>
    public bool Ok => Options != null;
}

/// <summary>Reads the desktop program's flags.</summary>
public static partial class CommandLine
{
    /// <summary>
    /// DesktopOptions takes its initial value from here too, so the help text and the real default
    /// change together.
    /// </summary>
    public const double DefaultScreenshotAfter = 1.0;
    /// <summary>
    /// Must itself match SandboxNamePattern: BareSandboxNamed writes it in as an ordinary value,
    /// which then goes through the same check as a typed name.
    /// </summary>
    public const string DefaultSandbox = "course";
    /// <summary>
    /// Includes the "://", so a word that merely begins with "vexarush" is not taken for a link.
    /// </summary>
    public const string LinkScheme = "vexarush://";
    /// <summary>
    /// A frame limit of 0 is also accepted and means uncapped; MaxMaxFps bounds only the numbers
    /// above it.
    /// </summary>
    public const int DefaultMaxFps = 60, MaxMaxFps = 1000;

    /// <summary>The help text, made from the flags' definitions.</summary>
    public static string Usage => Flags.Usage();

    /// <summary>The program's flags: the one definition that the parser, <c>--help</c> and the README's table read.</summary>
    public static ProgramFlags Flags => Definition.Value.Flags;

    [GeneratedRegex(@"^(?:[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?)(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?)*$")]
    private static partial Regex HostNamePattern();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,40}$")]
    private static partial Regex SandboxNamePattern();

    /// <summary>
    /// Keeps each option object with its value type, because Parse looks values up by the object
    /// and not by the flag's name. Many neighbours share the type Option&lt;string&gt;, so two
    /// swapped in the constructor call would still compile and would silently exchange their flags'
    /// values.
    /// </summary>
    private sealed record Symbols(
        ProgramFlags Flags,
        Option<string> Profile,
        Option<string> Server,
        Option<string> Cloud,
        Option<int> ServerPort,
        Option<string> Screenshot,
        Option<double> After,
        Option<double> QuitAfter,
        Option<(int Width, int Height)> Window,
        Option<int> MaxFps,
        Option<bool> ShowFrameTime,
        Option<bool> Lan,
        Option<string> Sandbox,
        Option<string> Seed,
        Option<string> Mode,
        Option<string> ExportSounds,
        Option<string> Replay,
        Option<bool> RegisterLinks,
        Argument<string[]> Links);

    /// <summary>
    /// Built on first use and then shared: the options that Parse asks about must be the same
    /// objects that were added to the flags it parsed with.
    /// </summary>
    private static readonly Lazy<Symbols> Definition = new(Define);

    /// <summary>
    /// To add a flag, define it here, add it to Symbols and to the return statement in the same
    /// position, and copy its value in Parse.
    /// </summary>
    private static Symbols Define()
    {
        var flags = new ProgramFlags("VexaRush", "vexarush [options] [vexarush://LINK]",
            "A vexarush://joinSession?sessionId=CODE link joins that room on start; given to a second start of a\n" +
            "running profile, it is handed to that window, which joins the room.");
        static FormatException Missing(string flag, string what) => ProgramFlags.Bad($"{flag} needs a value: {flag} {what}");
        // Adds the option to flags and returns it, so a flag made this way cannot be left out of
        // the parser or the help. The parse function returns the converted value or throws.
        Option<T> Flag<T>(string name, string helpName, string description, Func<string, T> parse) =>
            flags.Add(ProgramFlags.Valued(name, helpName, description, parse));

        var profile = Flag("--profile", "NAME",
            "play as profile NAME (letters, digits, `-` and `_`; the first is `default`): its own settings and log, so two windows on one machine are two players",
            v => SettingsStore.IsValidProfileName(v) ? v : throw ProgramFlags.Bad($"--profile: '{v}' is not a profile name (use letters, digits, '-' and '_', at most 40)."));
        var server = Flag("--server", "HOST:PORT", "use that room server (its UDP port) instead of the one built into the game",
            v => IsServerAddress(v) ? v : throw ProgramFlags.Bad($"--server: '{v}' is not HOST:PORT (a host name or address and a port from 1 to 65535)."));
        var cloud = Flag("--cloud", "URL", "that server's cloud services, when they are not at `http://HOST:7380/` (needs `--server`)",
            v => Uri.TryCreate(v, UriKind.Absolute, out var url) && url.Scheme is "http" or "https" && url.Host.Length > 0
                ? url.ToString()
                : throw ProgramFlags.Bad($"--cloud: '{v}' is not an http or https address."));
        // The limit is 65533 because the two ports after it are used too: 65533 + 2 = 65535, the
        // highest port there is. NumberStyles.None refuses signs, spaces and separators.
        var serverPort = Flag("--server-port", "PORT",
            "run the built-in server on UDP PORT (alternative UDP PORT+1, TCP PORT+2) instead of free ports; when another server holds PORT it runs on free ports after all, and a notice on the launchpad and the log say so (for another VexaRush server: start with `--server 127.0.0.1:PORT` to play on it, with its cloud services); the setting `ServerPort` does the same",
            v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 1 and <= 65533
                ? p
                : throw ProgramFlags.Bad($"--server-port: '{v}' is not a port from 1 to 65533."));
        // A value that starts with "--" is read as the next flag, so "--screenshot --after 2"
        // reports a missing file name instead of writing to a file called "--after".
        var screenshot = Flag("--screenshot", "FILE",
            "write a PNG of the frame shown at `--after SECONDS`, then exit unless `--quit-after` is given",
            v => string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal) ? throw Missing("--screenshot", "FILE") : v);
        var after = Flag("--after", "SECONDS",
            FormattableString.Invariant($"when to take the screenshot, in seconds after the first frame (default {DefaultScreenshotAfter})"),
            v => TrySeconds(v, allowZero: true, out var s) ? s : throw ProgramFlags.Bad($"--after: '{v}' is not a number of seconds (0 or more)."));
        var quitAfter = Flag("--quit-after", "SECONDS", "exit after that many seconds",
            v => TrySeconds(v, allowZero: false, out var s) ? s : throw ProgramFlags.Bad($"--quit-after: '{v}' is not a number of seconds (more than 0)."));
        var window = Flag("--window", "WIDTHxHEIGHT",
            "open the window at that size (default 1280x720, or the size and place the profile last had); F11 or Alt+Enter switches fullscreen",
            v => TryWindowSize(v, out int w, out int h)
                ? (w, h)
                : throw ProgramFlags.Bad($"--window: '{v}' is not WIDTHxHEIGHT (from {MinWindowWidth}x{MinWindowHeight} to {MaxWindowSide}x{MaxWindowSide})."));
        // Needs no lower bound check: NumberStyles.None refuses a minus sign, so a parsed number
        // is 0 or more.
        var maxFps = Flag("--max-fps", "N", $"hold the game to N frames per second (default {DefaultMaxFps}; 0 uncapped, for measuring)",
            v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) && fps <= MaxMaxFps
                ? fps
                : throw ProgramFlags.Bad($"--max-fps: '{v}' is not a whole number from 0 (uncapped) to {MaxMaxFps}."));
        var showFrameTime = flags.Add(ProgramFlags.Switch("--show-frame-time", "show the frame-time readout from the start (F3 toggles it)"));
        var lan = flags.Add(ProgramFlags.Switch("--lan",
            "play over the local network this run: the built-in server is opened to it and answers games nearby, and room codes are looked for nearby too"));
        // Built by hand because its value is optional. With no token, as when --sandbox is the
        // last argument, the parser function returns the default; otherwise it checks the last
        // token. BareSandboxNamed handles a bare flag that has something after it.
        var sandbox = flags.Add(new Option<string>("--sandbox")
        {
            HelpName = "[NAME]",
            Description = $"open a sandbox scene for development instead of the game (default `{DefaultSandbox}`)",
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = r => r.Tokens.Count == 0
                ? DefaultSandbox
                : ProgramFlags.Read(r, r.Tokens[^1].Value, v => SandboxNamePattern().IsMatch(v) ? v : throw ProgramFlags.Bad($"--sandbox: '{v}' is not a sandbox name.")),
        });
        var seed = Flag("--seed", "TEXT", "seed for a sandbox or the race", v => string.IsNullOrEmpty(v) ? throw Missing("--seed", "TEXT") : v);
        var mode = Flag("--mode", "public|private", "room mode for a sandbox or a quick start",
            v => v is "public" or "private" ? v : throw ProgramFlags.Bad($"--mode: '{v}' is not public or private."));
        var exportSounds = Flag("--export-sounds", "DIR", "write every sound effect and the three music tracks as WAV files into DIR, then exit",
            v => string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal) ? throw Missing("--export-sounds", "DIR") : v);
        var replay = Flag("--replay", "FILE", "open that replay file (`.vxreplay`) and watch it, instead of the title card",
            v => string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal) ? throw Missing("--replay", "FILE") : v);
        var registerLinks = flags.Add(ProgramFlags.Switch("--register-links",
            "make the desktop open `vexarush://` links with this game (Linux, for the current user), then exit"));
        // Accepts any number of values here so that Parse can refuse a second link with its own
        // message.
        var links = flags.Add(new Argument<string[]>("link")
        {
            HelpName = "vexarush://LINK",
            Description = "an invitation link to open: the game goes straight to start-up and then into that room",
            Arity = ArgumentArity.ZeroOrMore,
        });
        return new Symbols(flags, profile, server, cloud, serverPort, screenshot, after, quitAfter, window, maxFps, showFrameTime, lan,
            sandbox, seed, mode, exportSounds, replay, registerLinks, links);
    }

    /// <summary>
    /// Does not throw for a bad value: the failure comes back in Error. Inside this namespace
    /// ParseResult means the record above, not the type of that name in System.CommandLine.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var d = Definition.Value;
        var parsed = d.Flags.Parse(BareSandboxNamed(args));
        // Strays are looked for before value errors, so a mistyped flag is named first. Only these
        // two failures ask for the usage text, since the others already say which value is wrong.
        if (ProgramFlags.Unexpected(parsed, d.Links, IsLink) is { } stray)
        {
            return stray.StartsWith("-", StringComparison.Ordinal)
                ? new ParseResult(null, $"Unknown option: {stray}", ShowUsage: true)
                : new ParseResult(null, $"Unexpected argument: {stray}", ShowUsage: true);
        }
        if (ProgramFlags.FirstError(parsed) is { } error) return Bad(error);
        var given = parsed.GetValue(d.Links) ?? [];
        if (given.Length > 1) return Bad("Only one vexarush:// link can be given.");

        // Only flags that were given overwrite a default. Without this test an absent --max-fps
        // could arrive as int's 0, which means uncapped, instead of leaving 60.
        bool Has(Option option) => ProgramFlags.Given(parsed, option);
        var launch = new LaunchOptions();
        var result = new DesktopOptions();
        if (Has(d.Flags.Help)) result = result with { ShowHelp = true };
        if (Has(d.RegisterLinks)) result = result with { RegisterLinks = true };
        if (Has(d.Profile)) launch = launch with { Profile = parsed.GetValue(d.Profile)! };
        if (Has(d.Server)) launch = launch with { Server = parsed.GetValue(d.Server) };
        if (Has(d.ServerPort)) result = result with { ServerPort = parsed.GetValue(d.ServerPort) };
        if (Has(d.Cloud)) launch = launch with { Cloud = parsed.GetValue(d.Cloud) };
        if (Has(d.Screenshot)) result = result with { ScreenshotPath = parsed.GetValue(d.Screenshot) };
        if (Has(d.After)) result = result with { ScreenshotAfter = parsed.GetValue(d.After) };
        if (Has(d.QuitAfter)) result = result with { QuitAfter = parsed.GetValue(d.QuitAfter) };
        if (Has(d.Window))
        {
            var (w, h) = parsed.GetValue(d.Window);
            // WindowSizeGiven is set apart from the numbers, because --window 1280x720 equals the
            // defaults and could not otherwise be told from no flag.
            result = result with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
        }
        if (Has(d.MaxFps)) result = result with { MaxFps = parsed.GetValue(d.MaxFps) };
        if (Has(d.ShowFrameTime)) result = result with { ShowFrameTime = true };
        if (Has(d.Lan)) result = result with { Lan = true };
        if (Has(d.Sandbox)) launch = launch with { Sandbox = parsed.GetValue(d.Sandbox) };
        if (Has(d.Seed)) launch = launch with { Seed = parsed.GetValue(d.Seed) };
        if (Has(d.Mode)) launch = launch with { Mode = parsed.GetValue(d.Mode)! };
        if (Has(d.ExportSounds)) result = result with { ExportSoundsFolder = parsed.GetValue(d.ExportSounds) };
        if (Has(d.Replay)) launch = launch with { Replay = parsed.GetValue(d.Replay) };
        if (given.Length == 1) launch = launch with { Link = given[0] };

        // Flags that need one another are checked after all are read, so their order on the
        // command line does not matter. ScreenshotAfter always holds a number, so only Has can
        // tell that --after was given.
        if (Has(d.After) && result.ScreenshotPath == null) return Bad("--after needs --screenshot FILE.");
        if (launch.Cloud != null && launch.Server == null) return Bad("--cloud needs --server HOST:PORT.");
        return new ParseResult(result with { Launch = launch }, null, false);
    }

    /// <summary>
    /// A bare --sandbox before a flag or a link means the default sandbox; the parser would take the next
    /// argument as its name, so the default is written in.
    /// </summary>
    private static List<string> BareSandboxNamed(IReadOnlyList<string> args)
    {
        var list = new List<string>(args.Count);
        for (int i = 0; i < args.Count; i++)
        {
            // "--sandbox --seed x" becomes "--sandbox=course --seed x"; joining with "=" ties the
            // name to the flag. "--sandbox hill" stays as it is. The i + 1 test comes first so
            // that a last argument does not read past the end.
            bool bare = args[i] == "--sandbox" && i + 1 < args.Count && (args[i + 1].StartsWith("-", StringComparison.Ordinal) || IsLink(args[i + 1]));
            list.Add(bare ? "--sandbox=" + DefaultSandbox : args[i]);
        }
        return list;
    }

    /// <summary>
    /// Both ends are allowed, and the error text for --window quotes these same numbers.
    /// </summary>
    public const int MinWindowWidth = 320, MinWindowHeight = 180, MaxWindowSide = 16384;

    private static bool TryWindowSize(string v, out int width, out int height)
    {
        // Both outputs need a value before the return, since the && chain can stop before either
        // number is parsed.
        width = height = 0;
        var parts = v.Split('x', 'X');
        // "1280x720" and "1280X720" give two parts; "1280x720x2" gives three and is refused.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinWindowWidth and <= MaxWindowSide && height is >= MinWindowHeight and <= MaxWindowSide;
    }

    /// <summary>
    /// Checks the start only, ignoring case; what follows the scheme is not examined.
    /// DesktopLinkChannel applies the same test to received lines, so a change here affects both
    /// ways in.
    /// </summary>
    public static bool IsLink(string arg) => arg.StartsWith(LinkScheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>"host:port" or "[v6 address]:port", with a port from 1 to 65535.</summary>
    public static bool IsServerAddress(string value)
    {
        string host;
        string port;
        if (value.StartsWith('['))
        {
            // In "[::1]:80" the "]:" is at 4, so the host is characters 1 to 3, "::1", and the
            // port starts at 6.
            int close = value.IndexOf("]:", StringComparison.Ordinal);
            if (close < 0) return false;
            host = value[1..close];
            port = value[(close + 2)..];
            if (!System.Net.IPAddress.TryParse(host, out var ip) || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return false;
        }
        else
        {
            int colon = value.LastIndexOf(':');
            // Refuses a missing colon, an empty host (":80") and a second colon. An IPv6 address
            // without brackets, as in "::1:80", fails here because its last colon could belong to
            // either part.
            if (colon <= 0 || value.IndexOf(':') != colon) return false;
            host = value[..colon];
            port = value[(colon + 1)..];
            if (host.Length > 253 || !HostNamePattern().IsMatch(host)) return false;
        }
        // The length limit comes before parsing, so "00080" passes as 80 but a longer run of zeros
        // does not. "99999" has five digits and fails the range.
        return port.Length is > 0 and <= 5 && port.All(char.IsAsciiDigit)
            && int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 1 and <= 65535;
    }

    /// <summary>
    /// Float style allows a decimal point and an exponent, so "1e3" is 1000, whatever the machine's
    /// culture. It can also read "Infinity", which would pass the comparison; IsFinite stops it.
    /// --after allows 0, --quit-after does not.
    /// </summary>
    private static bool TrySeconds(string v, bool allowZero, out double seconds) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
        && double.IsFinite(seconds) && (allowZero ? seconds >= 0 : seconds > 0);

    private static ParseResult Bad(string message) => new(null, message, false);
}

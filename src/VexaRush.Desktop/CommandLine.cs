/*
 * Turns the program's arguments into a DesktopOptions with a LaunchOptions inside, or into a
 * message saying what is wrong. Parse walks the arguments once from left to right, checks each
 * value as it is read, and stops at the first error. Rules that involve two flags are checked
 * after the walk, so flags can come in any order. The small helpers hold the formats for window
 * sizes, addresses, links and seconds. Nothing is opened or contacted here: an accepted value is
 * well formed but may still fail in use.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using VexaRush.Engine;
using VexaRush.Scenes;

namespace VexaRush.Desktop;

/// <summary>The outcome of reading the command line: options, or a message and the exit status to leave with.</summary>
public sealed record ParseResult(DesktopOptions? Options, string? Error, bool ShowUsage)
{
    public const int UsageExitCode = 2;
    /// <summary>
    /// Parse sets either Options or Error, never both, so callers may rely on Error being there
    /// when this is false.
    /// </summary>
    public bool Ok => Options != null;
}

/// <summary>Reads the desktop program's flags.</summary>
public static partial class CommandLine
{
    public const double DefaultScreenshotAfter = 1.0;
    public const string DefaultSandbox = "course";
    public const string LinkScheme = "vexarush://";
    public const int DefaultMaxFps = 60, MaxMaxFps = 1000;

    public const string Usage = """
        Usage: vexarush [options] [vexarush://LINK]

        Options:
          --help                 Show this help and exit.
          --profile NAME         Play as profile NAME (letters, digits, '-' and '_'; default "default").
                                 Each profile has its own settings and log, so two windows are two players.
          --server HOST:PORT     Use the room server at HOST:PORT instead of the built-in one.
          --cloud URL            The cloud services of that server (default http://HOST:7380/).
          --server-port PORT     Run the built-in server on UDP PORT (alternative UDP PORT+1, TCP PORT+2)
                                 instead of free ports; the setting "ServerPort" does the same.
          --screenshot FILE      Write a PNG of the frame shown at --after seconds, then exit
                                 (unless --quit-after is given).
          --after SECONDS        When to take the screenshot, in seconds after the first frame (default 1).
          --quit-after SECONDS   Exit after SECONDS seconds.
          --window WIDTHxHEIGHT  Open the window at this size (default 1280x720, or the size the profile
                                 last had). F11 or Alt+Enter switches fullscreen.
          --max-fps N            Hold the game to N frames per second (default 60; 0 uncapped, for measuring).
          --show-frame-time      Show the frame-time readout from the start (F3 toggles it).
          --lan                  Play over the local network this time: the built-in server is opened to it
                                 and answers games nearby, and room codes are looked for nearby too.
          --sandbox [NAME]       Open a sandbox scene instead of the game (default "course").
          --seed TEXT            Seed for the sandbox or the race.
          --mode public|private  Room mode for the sandbox or a quick start.
          --export-sounds DIR    Write every sound and music track as a WAV file into DIR, then exit.
          --register-links       Make the desktop open vexarush:// links with this game, then exit.

        A vexarush://joinSession?sessionId=CODE link joins that room on start; given to a second start of a
        running profile, it is handed to that window, which joins the room.
        """;

    [GeneratedRegex(@"^(?:[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?)(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?)*$")]
    private static partial Regex HostNamePattern();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,40}$")]
    private static partial Regex SandboxNamePattern();

    /// <summary>
    /// When a flag is repeated the last value wins, except for links, where a second one is an
    /// error. --help does not end the walk, so a bad argument after it still gives an error.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var launch = new LaunchOptions();
        var result = new DesktopOptions();
        bool afterGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string flag = arg;
            string? inline = null;
            // Splits "--flag=value" at the first '=', so "--seed=a=b" gives the seed "a=b". A link
            // also contains '=' but has no leading dashes, so it stays whole.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                flag = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Takes the text after '=' if there was one, otherwise the next argument, moving the
            // loop's index past it. Call it once per flag, or it takes a further argument.
            // "--seed=" yields an empty string and not null, so the checks that follow have to
            // deal with empty values.
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            switch (flag)
            {
                case "--help" or "-h":
                    result = result with { ShowHelp = true };
                    break;
                case "--register-links":
                    result = result with { RegisterLinks = true };
                    break;
                case "--profile":
                {
                    var v = Value();
                    if (v == null) return Missing(flag, "NAME");
                    if (!SettingsStore.IsValidProfileName(v))
                        return Bad($"--profile: '{v}' is not a profile name (use letters, digits, '-' and '_', at most 40).");
                    launch = launch with { Profile = v };
                    break;
                }
                case "--server":
                {
                    var v = Value();
                    if (v == null) return Missing(flag, "HOST:PORT");
                    if (!IsServerAddress(v))
                        return Bad($"--server: '{v}' is not HOST:PORT (a host name or address and a port from 1 to 65535).");
                    launch = launch with { Server = v };
                    break;
                }
                case "--server-port":
                {
                    var v = Value();
                    if (v == null) return Missing(flag, "PORT");
                    // The top is 65533 because the built-in server also uses the two ports above:
                    // 65533 + 2 is 65535, the highest there is. NumberStyles.None turns away signs
                    // and spaces, so "+80" is refused.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p is < 1 or > 65533)
                        return Bad($"--server-port: '{v}' is not a port from 1 to 65533.");
                    result = result with { ServerPort = p };
                    break;
                }
                case "--cloud":
                {
                    var v = Value();
                    if (v == null) return Missing(flag, "URL");
                    if (!Uri.TryCreate(v, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https") || url.Host.Length == 0)
                        return Bad($"--cloud: '{v}' is not an http or https address.");
                    launch = launch with { Cloud = url.ToString() };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    // Refuses a value that starts with dashes, so that in "--screenshot --after 2"
                    // the forgotten file name is reported and "--after" is not taken for it.
                    if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) return Missing(flag, "FILE");
                    result = result with { ScreenshotPath = v };
                    break;
                }
                case "--after":
                {
                    var v = Value();
                    if (v == null) return Missing(flag, "SECONDS");
                    if (!TrySeconds(v, allowZero: true, out var s)) return Bad($"--after: '{v}' is not a number of seconds (0 or more).");
                    result = result with { ScreenshotAfter = s };
                    // The option alone cannot show whether the flag was given, so it is noted here
                    // for the check after the loop.
                    afterGiven = true;
                    break;
                }
                case "--quit-after":
                {
                    var v = Value();
                    if (v == null) return Missing(flag, "SECONDS");
                    if (!TrySeconds(v, allowZero: false, out var s)) return Bad($"--quit-after: '{v}' is not a number of seconds (more than 0).");
                    result = result with { QuitAfter = s };
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    if (v == null) return Missing(flag, "WIDTHxHEIGHT");
                    if (!TryWindowSize(v, out int w, out int h))
                        return Bad($"--window: '{v}' is not WIDTHxHEIGHT (from {MinWindowWidth}x{MinWindowHeight} to {MaxWindowSide}x{MaxWindowSide}).");
                    // WindowSizeGiven sets a size asked for on the command line apart from one
                    // that is merely the default.
                    result = result with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
                    break;
                }
                case "--max-fps":
                {
                    var v = Value();
                    if (v == null) return Missing(flag, "N");
                    // The number style admits no minus sign, so only the upper limit needs a test.
                    // 0 passes and means uncapped.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || fps > MaxMaxFps)
                        return Bad($"--max-fps: '{v}' is not a whole number from 0 (uncapped) to {MaxMaxFps}.");
                    result = result with { MaxFps = fps };
                    break;
                }
                case "--show-frame-time":
                    result = result with { ShowFrameTime = true };
                    break;
                case "--lan":
                    result = result with { Lan = true };
                    break;
                case "--sandbox":
                {
                    string name = DefaultSandbox;
                    if (inline != null) name = inline;
                    else if (i + 1 < args.Count && !args[i + 1].StartsWith("-", StringComparison.Ordinal) && !IsLink(args[i + 1])) name = args[++i];
                    if (!SandboxNamePattern().IsMatch(name)) return Bad($"--sandbox: '{name}' is not a sandbox name.");
                    launch = launch with { Sandbox = name };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // Only an empty seed is refused. One that starts with a dash is fine: "--seed
                    // -5" gives "-5".
                    if (string.IsNullOrEmpty(v)) return Missing(flag, "TEXT");
                    launch = launch with { Seed = v };
                    break;
                }
                case "--mode":
                {
                    var v = Value();
                    if (v == null) return Missing(flag, "public|private");
                    if (v is not ("public" or "private")) return Bad($"--mode: '{v}' is not public or private.");
                    launch = launch with { Mode = v };
                    break;
                }
                case "--export-sounds":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) return Missing(flag, "DIR");
                    result = result with { ExportSoundsFolder = v };
                    break;
                }
                // Works on the whole argument, not the part before '=', so that messages show what
                // was typed.
                default:
                    if (IsLink(arg))
                    {
                        if (launch.Link != null) return Bad("Only one vexarush:// link can be given.");
                        launch = launch with { Link = arg };
                        break;
                    }
                    // The leading dash only changes the wording. These are the only two errors
                    // that also ask for the usage text.
                    return arg.StartsWith("-", StringComparison.Ordinal)
                        ? new ParseResult(null, $"Unknown option: {arg}", ShowUsage: true)
                        : new ParseResult(null, $"Unexpected argument: {arg}", ShowUsage: true);
            }
        }
        // Checked after the loop so that "--after 2 --screenshot a.png" is as good as the other
        // order.
        if (afterGiven && result.ScreenshotPath == null) return Bad("--after needs --screenshot FILE.");
        if (launch.Cloud != null && launch.Server == null) return Bad("--cloud needs --server HOST:PORT.");
        return new ParseResult(result with { Launch = launch }, null, false);
    }

    public const int MinWindowWidth = 320, MinWindowHeight = 180, MaxWindowSide = 16384;

    /// <summary>
    /// Accepts "1280x720" with either case of x. "1280x720x2" splits into three parts and fails.
    /// The out values may already be set when this returns false, so use them only on true.
    /// </summary>
    private static bool TryWindowSize(string v, out int width, out int height)
    {
        width = height = 0;
        var parts = v.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinWindowWidth and <= MaxWindowSide && height is >= MinWindowHeight and <= MaxWindowSide;
    }

    /// <summary>
    /// Looks at the scheme alone, in any case; the rest of the link is not checked here.
    /// </summary>
    public static bool IsLink(string arg) => arg.StartsWith(LinkScheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>"host:port" or "[v6 address]:port", with a port from 1 to 65535.</summary>
    public static bool IsServerAddress(string value)
    {
        string host;
        string port;
        if (value.StartsWith('['))
        {
            // "[::1]:80" gives the host "::1" and the port "80". The family test then refuses an
            // IPv4 address in brackets.
            int close = value.IndexOf("]:", StringComparison.Ordinal);
            if (close < 0) return false;
            host = value[1..close];
            port = value[(close + 2)..];
            if (!System.Net.IPAddress.TryParse(host, out var ip) || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return false;
        }
        else
        {
            int colon = value.LastIndexOf(':');
            // The first test covers both a missing colon (-1) and an empty host (0). The second
            // refuses a bare IPv6 address, where it would be unclear which colon starts the port.
            if (colon <= 0 || value.IndexOf(':') != colon) return false;
            host = value[..colon];
            port = value[(colon + 1)..];
            if (host.Length > 253 || !HostNamePattern().IsMatch(host)) return false;
        }
        // At most five digits, so the number cannot overflow an int. Leading zeros pass, "00080"
        // being port 80, while 0 and 65536 fail on the range.
        return port.Length is > 0 and <= 5 && port.All(char.IsAsciiDigit)
            && int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 1 and <= 65535;
    }

    /// <summary>
    /// The float style allows fractions and exponents, so "0.5" and "1e1" are valid. The finite
    /// test refuses "NaN" and values too large for a double, such as "1e999", which parse as
    /// infinity.
    /// </summary>
    private static bool TrySeconds(string v, bool allowZero, out double seconds) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
        && double.IsFinite(seconds) && (allowZero ? seconds >= 0 : seconds > 0);

    /// <summary>
    /// Like Bad, leaves ShowUsage false, since the message itself already shows the form that was
    /// expected.
    /// </summary>
    private static ParseResult Missing(string flag, string what) => new(null, $"{flag} needs a value: {flag} {what}", false);

    private static ParseResult Bad(string message) => new(null, message, false);
}

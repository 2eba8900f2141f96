using System.CommandLine;
using System.Globalization;
using VexaRush.Game.Networking;
using VexaRush.Server;

namespace VexaRush.Sim;

public enum SimTransport { Loopback, Udp, Tcp }

/// <summary>
/// Every value but None needs at least two humans, which Parse enforces.
/// </summary>
public enum SimFault { None, MasterLeaves, GuestDrops, GuestRejoins }

/// <summary>What one simulator run does: rooms, players, races, network and the fault to inject.</summary>
public sealed record SimOptions
{
    public int Rooms { get; init; } = 1;
    public int Humans { get; init; } = 1;
    /// <summary>"public" or "private".</summary>
    public string Mode { get; init; } = VexaConstants.MatchmakingMode.PUBLIC;
    public int Races { get; init; } = 1;
    public SimTransport Transport { get; init; } = SimTransport.Loopback;
    public double LatencyMs { get; init; }
    public double JitterMs { get; init; }
    public double LossPercent { get; init; }
    public SimFault Fault { get; init; } = SimFault.None;
    /// <summary>When the fault strikes, in seconds from the end of the first race's start countdown (negative:
    /// during it); none strikes it <see cref="SimRoom.FAULT_AT"/> seconds after the race screen opens.</summary>
    public double? FaultAtSeconds { get; init; }
    public string Seed { get; init; } = "vexarush";
    /// <summary>Frame length of every device, in seconds.</summary>
    public float FrameSeconds { get; init; } = 1f / 20f;
    /// <summary>Longest a race may take, from the ready press to the end screen on every device, in simulated seconds.</summary>
    public double RaceTimeoutSeconds { get; init; } = 240;
    /// <summary>Worker threads for loopback rooms; 0 picks the processor count.</summary>
    public int Threads { get; init; }
    public bool Verbose { get; init; }
    /// <summary>Where every device's replay of every race is written; the run makes a temporary folder when none is given.</summary>
    public string? ReplaysFolder { get; init; }

    /// <summary>The help text, made from the flags' definitions.</summary>
    public static string Usage => Flags.Usage();

    /// <summary>The simulator's flags: the one definition that the parser, <c>--help</c> and the README's table read.</summary>
    public static ProgramFlags Flags => Definition.Value.Flags;

    private static readonly Lazy<(ProgramFlags Flags, List<Func<ParseResult, SimOptions, SimOptions>> Apply)> Definition = new(Define);

    private static (ProgramFlags, List<Func<ParseResult, SimOptions, SimOptions>>) Define()
    {
        var d = new SimOptions();
        var flags = new ProgramFlags("VexaRush.Sim", "VexaRush.Sim [flags]");
        var apply = new List<Func<ParseResult, SimOptions, SimOptions>>();
        void Flag<T>(string name, string helpName, string description, Func<string, T> parse, Func<SimOptions, T, SimOptions> set)
        {
            var option = flags.Add(ProgramFlags.Valued(name, helpName, description, parse));
            apply.Add((result, o) => ProgramFlags.Given(result, option) ? set(o, result.GetValue(option)!) : o);
        }
        static int Positive(string flag, string v) => PositiveInt(v, out var n) ? n : throw ProgramFlags.Bad($"{flag} must be a whole number of at least 1");
        static double Bounded(string flag, string v, double max, string unit) =>
            NonNegative(v, max, out var x) ? x : throw ProgramFlags.Bad(FormattableString.Invariant($"{flag} must be from 0 to {max} {unit}"));

        Flag("--rooms", "R", $"rooms raced at once (default {d.Rooms})", v => Positive("--rooms", v), (o, v) => o with { Rooms = v });
        Flag("--humans", "H", $"simulated players per room (default {d.Humans})", v => Positive("--humans", v), (o, v) => o with { Humans = v });
        Flag("--mode", "public|private", $"room mode; bots fill public rooms (default {d.Mode})",
            v => v is VexaConstants.MatchmakingMode.PUBLIC or VexaConstants.MatchmakingMode.PRIVATE ? v : throw ProgramFlags.Bad("--mode must be public or private"),
            (o, v) => o with { Mode = v });
        Flag("--races", "N", $"races per room (default {d.Races})", v => Positive("--races", v), (o, v) => o with { Races = v });
        Flag("--transport", "loopback|udp|tcp", "how devices reach the room server (default loopback)",
            v => v switch
            {
                "loopback" => SimTransport.Loopback,
                "udp" => SimTransport.Udp,
                "tcp" => SimTransport.Tcp,
                _ => throw ProgramFlags.Bad("--transport must be loopback, udp or tcp"),
            }, (o, v) => o with { Transport = v });
        Flag("--latency", "MS", "added one-way latency in milliseconds (default 0)", v => Bounded("--latency", v, 10_000, "ms"), (o, v) => o with { LatencyMs = v });
        Flag("--jitter", "MS", "extra one-way delay, drawn from 0 to MS milliseconds (default 0)", v => Bounded("--jitter", v, 10_000, "ms"), (o, v) => o with { JitterMs = v });
        Flag("--loss", "PERCENT", "frames lost each way, in percent; a lost reliable frame arrives a round trip late (default 0)", v => Bounded("--loss", v, 100, "percent"), (o, v) => o with { LossPercent = v });
        Flag("--fault", "none|master-leaves|guest-drops|guest-rejoins", "the fault injected in every race (default none; the faults need `--humans 2` or more)",
            v => v switch
            {
                "none" => SimFault.None,
                "master-leaves" => SimFault.MasterLeaves,
                "guest-drops" => SimFault.GuestDrops,
                "guest-rejoins" => SimFault.GuestRejoins,
                _ => throw ProgramFlags.Bad("--fault must be none, master-leaves, guest-drops or guest-rejoins"),
            }, (o, v) => o with { Fault = v });
        Flag("--fault-at", "countdown-S|race+S", $"when the fault strikes: S seconds before or after the end of the first race's start countdown (default {SimRoom.FAULT_AT:F0} s after the race screen opens)",
            v => ParseFaultAt(v) ?? throw ProgramFlags.Bad("--fault-at must be countdown-S, countdown+S, race-S or race+S (S in seconds)"),
            (o, v) => o with { FaultAtSeconds = v });
        Flag("--seed", "TEXT", $"seed of every course and bot; one seed gives the same run (default {d.Seed})", v => v, (o, v) => o with { Seed = v });
        Flag("--fps", "N", "frames per simulated second on every device, 1 to 240 (default 20)",
            v => PositiveInt(v, out var fps) && fps <= 240 ? fps : throw ProgramFlags.Bad("--fps must be from 1 to 240"), (o, v) => o with { FrameSeconds = 1f / v });
        Flag("--threads", "N", "worker threads for loopback rooms; 0 picks the processor count (default 0)",
            v => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) && t >= 0 ? t : throw ProgramFlags.Bad("--threads must be 0 or more"),
            (o, v) => o with { Threads = v });
        Flag("--replays", "DIR", "write every device's replay of every race into DIR (default: a new temporary folder)",
            v => string.IsNullOrWhiteSpace(v) ? throw ProgramFlags.Bad("--replays needs a folder") : v, (o, v) => o with { ReplaysFolder = v });
        var verbose = flags.Add(ProgramFlags.Switch("--verbose", "print every device's log from its info lines up"));
        apply.Add((result, o) => ProgramFlags.Given(result, verbose) ? o with { Verbose = true } : o);
        return (flags, apply);
    }

    /// <summary>Reads the command line; an error text instead of options when it is wrong, an empty one for
    /// --help, --version and --help-markdown, which <see cref="ProgramFlags.TryAnswer"/> answers.</summary>
    public static (SimOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var (flags, apply) = Definition.Value;
        var result = flags.Parse(args);
        if (ProgramFlags.Given(result, flags.Help) || ProgramFlags.Given(result, flags.Version) || ProgramFlags.Given(result, flags.HelpMarkdown))
            return (null, "");
        if (ProgramFlags.Unexpected(result) is { } unknown) return (null, $"unknown option {unknown}");
        if (ProgramFlags.FirstError(result) is { } error) return (null, error);
        var o = new SimOptions();
        foreach (var set in apply) o = set(result, o);
        if (o.Fault is SimFault.GuestDrops or SimFault.GuestRejoins or SimFault.MasterLeaves && o.Humans < 2)
            return (null, $"--fault {FaultName(o.Fault)} needs --humans 2 or more");
        return (o, null);
    }

    /// <summary>"countdown-0.1" → −0.1, "race+12" → 12: seconds from the moment the countdown ends and the race starts.</summary>
    public static double? ParseFaultAt(string text)
    {
        var m = System.Text.RegularExpressions.Regex.Match(text, @"^(countdown|race)([+-])(\d+(\.\d+)?)$");
        if (!m.Success || !double.TryParse(m.Groups[3].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s > 600) return null;
        return m.Groups[2].Value == "-" ? -s : s;
    }

    /// <summary>
    /// Gives the spellings that --fault accepts, so the two lists must stay in step.
    /// </summary>
    public static string FaultName(SimFault f) => f switch
    {
        SimFault.MasterLeaves => "master-leaves",
        SimFault.GuestDrops => "guest-drops",
        SimFault.GuestRejoins => "guest-rejoins",
        _ => "none",
    };

    /// <summary>
    /// Text that is not a whole number or overflows an int fails the parse, and 0 or less fails the
    /// comparison.
    /// </summary>
    private static bool PositiveInt(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= 1;

    /// <summary>
    /// Both limits are allowed. "NaN" fails the comparisons and infinity exceeds max; the invariant
    /// culture makes "1.5" read the same on every machine.
    /// </summary>
    private static bool NonNegative(string s, double max, out double v) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= 0 && v <= max;

    /// <summary>A stable 32-bit number from a text and a salt, so that one seed gives the same run every time.</summary>
    public static int DeriveSeed(string seed, string salt)
    {
        // The multiplication is meant to wrap around, even where overflow checks are on.
        unchecked
        {
            // FNV-1a over UTF-16 characters, used since string.GetHashCode differs between .NET
            // processes. The slash keeps "ab" with "c" apart from "a" with "bc".
            uint h = 2166136261;
            foreach (char c in seed + "/" + salt) h = (h ^ c) * 16777619;
            // Clears the top bit, so the seed is never negative.
            return (int)(h & 0x7FFFFFFF);
        }
    }
}

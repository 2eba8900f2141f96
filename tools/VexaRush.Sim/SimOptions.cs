using System.Globalization;
using VexaRush.Game.Networking;

namespace VexaRush.Sim;

public enum SimTransport { Loopback, Udp, Tcp }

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
    public string Seed { get; init; } = "vexarush";
    /// <summary>Frame length of every device, in seconds.</summary>
    public float FrameSeconds { get; init; } = 1f / 20f;
    /// <summary>Longest a race may take, from the ready press to the end screen on every device, in simulated seconds.</summary>
    public double RaceTimeoutSeconds { get; init; } = 240;
    /// <summary>Worker threads for loopback rooms; 0 picks the processor count.</summary>
    public int Threads { get; init; }
    public bool Verbose { get; init; }

    public const string Usage =
        "usage: VexaRush.Sim [--rooms R] [--humans H] [--mode public|private] [--races N]\n" +
        "                    [--transport loopback|udp|tcp] [--latency MS] [--jitter MS] [--loss PERCENT]\n" +
        "                    [--fault none|master-leaves|guest-drops|guest-rejoins] [--seed TEXT]\n" +
        "                    [--fps N] [--threads N] [--verbose]";

    /// <summary>Reads the command line; an error text instead of options when it is wrong.</summary>
    public static (SimOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new SimOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            if (flag == "--verbose") { o = o with { Verbose = true }; continue; }
            if (flag is "--help" or "-h") return (null, "");
            if (i + 1 >= args.Count) return (null, $"{flag} needs a value");
            string value = args[++i];
            switch (flag)
            {
                case "--rooms": if (!PositiveInt(value, out var r)) return (null, "--rooms must be a whole number of at least 1"); o = o with { Rooms = r }; break;
                case "--humans": if (!PositiveInt(value, out var h)) return (null, "--humans must be a whole number of at least 1"); o = o with { Humans = h }; break;
                case "--races": if (!PositiveInt(value, out var n)) return (null, "--races must be a whole number of at least 1"); o = o with { Races = n }; break;
                case "--threads": if (!int.TryParse(value, out var t) || t < 0) return (null, "--threads must be 0 or more"); o = o with { Threads = t }; break;
                case "--fps": if (!PositiveInt(value, out var fps) || fps > 240) return (null, "--fps must be from 1 to 240"); o = o with { FrameSeconds = 1f / fps }; break;
                case "--mode":
                    if (value is not (VexaConstants.MatchmakingMode.PUBLIC or VexaConstants.MatchmakingMode.PRIVATE)) return (null, "--mode must be public or private");
                    o = o with { Mode = value };
                    break;
                case "--transport":
                    SimTransport? tr = value switch { "loopback" => SimTransport.Loopback, "udp" => SimTransport.Udp, "tcp" => SimTransport.Tcp, _ => null };
                    if (tr == null) return (null, "--transport must be loopback, udp or tcp");
                    o = o with { Transport = tr.Value };
                    break;
                case "--latency": if (!NonNegative(value, 10_000, out var l)) return (null, "--latency must be from 0 to 10000 ms"); o = o with { LatencyMs = l }; break;
                case "--jitter": if (!NonNegative(value, 10_000, out var j)) return (null, "--jitter must be from 0 to 10000 ms"); o = o with { JitterMs = j }; break;
                case "--loss": if (!NonNegative(value, 100, out var p)) return (null, "--loss must be from 0 to 100 percent"); o = o with { LossPercent = p }; break;
                case "--fault":
                    SimFault? f = value switch
                    {
                        "none" => SimFault.None,
                        "master-leaves" => SimFault.MasterLeaves,
                        "guest-drops" => SimFault.GuestDrops,
                        "guest-rejoins" => SimFault.GuestRejoins,
                        _ => null,
                    };
                    if (f == null) return (null, "--fault must be none, master-leaves, guest-drops or guest-rejoins");
                    o = o with { Fault = f.Value };
                    break;
                case "--seed": o = o with { Seed = value }; break;
                default: return (null, $"unknown option {flag}");
            }
        }
        if (o.Fault is SimFault.GuestDrops or SimFault.GuestRejoins or SimFault.MasterLeaves && o.Humans < 2)
            return (null, $"--fault {FaultName(o.Fault)} needs --humans 2 or more");
        return (o, null);
    }

    public static string FaultName(SimFault f) => f switch
    {
        SimFault.MasterLeaves => "master-leaves",
        SimFault.GuestDrops => "guest-drops",
        SimFault.GuestRejoins => "guest-rejoins",
        _ => "none",
    };

    private static bool PositiveInt(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= 1;

    private static bool NonNegative(string s, double max, out double v) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= 0 && v <= max;

    /// <summary>A stable 32-bit number from a text and a salt, so that one seed gives the same run every time.</summary>
    public static int DeriveSeed(string seed, string salt)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in seed + "/" + salt) h = (h ^ c) * 16777619;
            return (int)(h & 0x7FFFFFFF);
        }
    }
}

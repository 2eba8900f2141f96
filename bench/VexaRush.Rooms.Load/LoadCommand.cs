/*
 * Defines the load tool's command line and turns a parsed one into a run. Run builds the command
 * tree, parses the arguments and either reports the errors or invokes the chosen command's action.
 * The root action copies the flags into a LoadOptions and hands it to LoadMode, while the two
 * hidden subcommands are what LoadMode puts on the command line of the child process it starts.
 * The option fields serve both as flag definitions and as the keys by which values are read back,
 * so one instance must do both the building and the reading.
 */
using System.CommandLine;
using System.Globalization;

namespace VexaRush.Rooms.Load;

/// <summary>The command line: the load run's flags on the root command, and the two child-process modes the run
/// starts ("server", "relay") as hidden subcommands.</summary>
internal sealed class LoadCommand
{
    /// <summary>Exit code for a command line that does not parse.</summary>
    public const int USAGE_ERROR = 2;

    private readonly Option<int> Clients = Whole("--clients", 800, 1, "clients; the last room takes what is left over");
    private readonly Option<int> RoomSize = Whole("--room-size", 8, 1, "clients per room");
    private readonly Option<int> Workers = Whole("--workers", 8, 1, "client threads");
    private readonly Option<double> Seconds = Number("--seconds", 60, "measured seconds");
    private readonly Option<double> Warmup = Number("--warmup", 10, "seconds of warm-up before the measured window");
    private readonly Option<double> Report = Number("--report", 10, "interim figures every S seconds (at least 0.5)");
    private readonly Option<int> FrameHz = Whole("--frame-hz", 60, 1, "client frame rate");
    private readonly Option<double> ConnectRate = Number("--connect-rate", 400, "connections per second");
    private readonly Option<int> ServerSockets = Whole("--server-sockets", 1, 1, "1 or 2 server UDP ports, whole rooms alternating", most: 2);
    private readonly Option<double> FlushMs = Number("--flush-ms", 5, "the started server's flush interval (0: every loop turn)");
    private readonly Option<bool> Relay = new("--relay") { Description = "start the batched LiteNetLib relay instead of the room server" };
    /// <summary>
    /// The default 0 lies outside the range the parser accepts (1 to 65535), because the default
    /// does not go through the parser. It tells LoadMode to start a server of its own, and nobody
    /// can type it by hand.
    /// </summary>
    private readonly Option<int> Port = Whole("--port", 0, 1, "use a server already listening on UDP port N instead of starting one", most: 65535);
    private readonly Option<string?> ServerCpus = Cpus("--server-cpus", "start the server under taskset on these CPUs (e.g. 0,1)");
    private readonly Option<string?> LoadCpus = Cpus("--load-cpus", "run this generator, every thread, under taskset on these CPUs (e.g. 2-14)");
    private readonly Option<string?> ServerProgram = new("--server-program")
    {
        Description = "start the server mode of this load tool build (a .dll) instead of this one's, to compare two builds",
        HelpName = "PATH",
    };
    /// <summary>
    /// As with the port, the default 0 cannot be typed. It means no cluster, and any accepted value
    /// sends LoadMode to ClusterLoad.
    /// </summary>
    private readonly Option<int> ClusterNodes = Whole("--cluster-nodes", 0, 1, "start N server processes as one localhost cluster and spread the rooms over them");

    /// <summary>
    /// LoadMode passes these two by position, the interval first, so their order in Build must
    /// match the order in StartServer. The defaults let "server" run with no arguments.
    /// </summary>
    private readonly Argument<double> Interval = new("interval") { DefaultValueFactory = _ => 10 };
    private readonly Argument<double> ServerFlushMs = new("flush-ms") { DefaultValueFactory = _ => 5 };

    public RootCommand Build()
    {
        var root = new RootCommand("Simulated clients against a room server on 127.0.0.1.")
        {
            Clients, RoomSize, Workers, Seconds, Warmup, Report, FrameHz, ConnectRate, ServerSockets, FlushMs, Relay, Port,
            ServerCpus, LoadCpus, ServerProgram, ClusterNodes,
        };
        root.SetAction((result, _) => Task.FromResult(LoadMode.Run(Options(result))));

        var server = new Command("server", "the measured room server (started by the load run)") { Hidden = true };
        server.Arguments.Add(Interval);
        server.Arguments.Add(ServerFlushMs);
        server.SetAction(r => ServerMode.Run(r.GetValue(Interval), r.GetValue(ServerFlushMs)));
        root.Subcommands.Add(server);

        var relay = new Command("relay", "the batched bare relay (started by the load run)") { Hidden = true };
        // LoadMode appends the report interval and the flush interval whichever mode it starts.
        // The relay uses neither, but without this catch-all argument they would be parse errors
        // and the child would exit with USAGE_ERROR.
        relay.Arguments.Add(new Argument<string[]>("ignored") { Arity = ArgumentArity.ZeroOrMore });
        relay.SetAction(_ => RelayMode.Run());
        root.Subcommands.Add(relay);
        return root;
    }

    /// <summary>Parses and runs; a command line that does not parse prints its errors and the usage, and exits with
    /// <see cref="USAGE_ERROR"/>.</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        var root = new LoadCommand().Build();
        var result = root.Parse(args);
        var config = new InvocationConfiguration { Output = output ?? Console.Out, Error = error ?? Console.Error };
        // Errors are handled before Invoke, so the fallback values that the parsers return next to
        // an error never reach a run.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors)
                config.Error.WriteLine("load: " + e.Message);
            // Parsing "--help" and invoking it is how the usage text gets printed. It goes to the
            // error writer, and the help action's own exit code is dropped in favour of
            // USAGE_ERROR.
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = config.Error });
            return USAGE_ERROR;
        }

        return result.Invoke(config);
    }

    /// <summary>
    /// The parse result must come from the tree this same instance built, since values are looked
    /// up by option object. Two values are raised here instead of refused: "--report 0.1" becomes
    /// 0.5 and "--connect-rate 0" becomes 1. StateRate, RpcsPerSecond and SetupTimeoutSeconds have
    /// no flag and keep the defaults of LoadOptions.
    /// </summary>
    internal LoadOptions Options(ParseResult r) => new()
    {
        Clients = r.GetValue(Clients),
        RoomSize = r.GetValue(RoomSize),
        Workers = r.GetValue(Workers),
        Seconds = r.GetValue(Seconds),
        WarmupSeconds = r.GetValue(Warmup),
        ReportSeconds = Math.Max(0.5, r.GetValue(Report)),
        FrameHz = r.GetValue(FrameHz),
        ConnectRate = Math.Max(1, r.GetValue(ConnectRate)),
        Sockets = r.GetValue(ServerSockets),
        FlushMs = r.GetValue(FlushMs),
        Relay = r.GetValue(Relay),
        Port = r.GetValue(Port),
        ServerCpus = r.GetValue(ServerCpus),
        LoadCpus = r.GetValue(LoadCpus),
        ServerProgram = r.GetValue(ServerProgram),
        ClusterNodes = r.GetValue(ClusterNodes),
    };

    private static Option<int> Whole(string name, int fallback, int least, string description, int most = int.MaxValue) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => fallback,
        HelpName = "N",
        CustomParser = r =>
        {
            // NumberStyles.None takes digits only, so "-1", "+8" and "1,000" fail, as does a
            // number too large for int. A token count other than one becomes null, which TryParse
            // also refuses. With least 1 and most 2, "2" passes and "3" gets the range message.
            if (int.TryParse(r.Tokens.Count == 1 ? r.Tokens[0].Value : null, NumberStyles.None, CultureInfo.InvariantCulture, out var n) &&
                n >= least && n <= most)
                return n;
            r.AddError(most == int.MaxValue ? $"{name} needs a whole number of at least {least}" : $"{name} needs a whole number from {least} to {most}");
            return fallback;
        },
    };

    private static Option<double> Number(string name, double fallback, string description) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => fallback,
        HelpName = "S",
        CustomParser = r =>
        {
            // The invariant culture makes "0.5" mean the same on every machine. The style also
            // admits exponents, so "1e2" is 100, and IsFinite keeps out infinity and NaN, which
            // would otherwise end up in sleep times and window edges.
            if (double.TryParse(r.Tokens.Count == 1 ? r.Tokens[0].Value : null, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) &&
                double.IsFinite(d) && d >= 0)
                return d;
            r.AddError(name + " needs a number of at least 0");
            return fallback;
        },
    };

    private static Option<string?> Cpus(string name, string description)
    {
        var option = new Option<string?>(name) { Description = description, HelpName = "LIST" };
        option.Validators.Add(r =>
        {
            // An absent flag gives null and passes. The list is parsed only to check it: the
            // option keeps the text as typed, because taskset is given that text. "2-14" passes,
            // while "5-2" and "a" are refused.
            if (r.GetValueOrDefault<string?>() is { } list && CpuList.Parse(list) == null)
                r.AddError($"{name} needs a CPU list such as 0,1 or 2-14");
        });
        return option;
    }
}

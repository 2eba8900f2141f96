using VexaRush.Server;

if (args.Length > 0 && args[0] == "report")
    return VexaRush.Server.Cloud.AnalyticsReport.Run(args[1..], Console.Out, Console.Error);

ServerConfig config;
try
{
    // --help, --version and the README's table answer whatever else the line holds.
    var parsed = ServerConfig.Flags.Parse(args);
    if (ServerConfig.Flags.TryAnswer(parsed, Console.Out))
        return 0;
    if (ProgramFlags.Unexpected(parsed) is { } unknown)
    {
        Console.Error.WriteLine($"VexaRush.Server: unknown flag {unknown}");
        Console.Error.WriteLine(ServerConfig.USAGE);
        return ProgramFlags.USAGE_EXIT_CODE;
    }

    config = ServerConfig.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("VexaRush.Server: " + e.Message + " (--help lists the flags)");
    return ProgramFlags.USAGE_EXIT_CODE;
}

// Ctrl-C and SIGTERM stop the host, which stops the room server and closes its listeners.
VexaRush.Server.Cluster.ClusterSecretCheck? secretCheck = null;
try
{
    // A failed start is told in one line below; the host's own report of it is a stack trace.
    var app = ServerApp.Build(config, logging =>
    {
        logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss.fff ";
        });
        logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
    });
    secretCheck = app.Services.GetService<VexaRush.Server.Cluster.ClusterSecretCheck>();
    await app.RunAsync();
}
// A node stopped while joining a cluster with another secret: whatever the interrupted start threw, that is why.
catch (Exception) when (secretCheck?.Refusal != null)
{
}
catch (Exception e) when (StartupErrors.Describe(e, config) is { } line)
{
    Console.Error.WriteLine("VexaRush.Server: " + line);
    return 1;
}

if (secretCheck?.Refusal is { } refusal)
{
    Console.Error.WriteLine("VexaRush.Server: " + StartupErrors.Describe(refusal, config));
    return 1;
}

return 0;

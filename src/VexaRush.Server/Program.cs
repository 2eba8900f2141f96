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
try
{
    // A failed start is told in one line below; the host's own report of it is a stack trace.
    await ServerApp.Build(config, logging =>
    {
        logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss.fff ";
        });
        logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
    }).RunAsync();
}
catch (Exception e) when (StartupErrors.Describe(e, config) is { } line)
{
    Console.Error.WriteLine("VexaRush.Server: " + line);
    return 1;
}

return 0;

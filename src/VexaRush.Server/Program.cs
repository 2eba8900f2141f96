using VexaRush.Server;

if (args.Length > 0 && args[0] == "report")
    return VexaRush.Server.Cloud.AnalyticsReport.Run(args[1..], Console.Out, Console.Error);

ServerConfig config;
try
{
    if (args.Contains("--help"))
    {
        Console.WriteLine(ServerConfig.USAGE);
        return 0;
    }

    config = ServerConfig.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(ServerConfig.USAGE);
    return 2;
}

// Ctrl-C and SIGTERM stop the host, which stops the room server and closes its listeners.
await ServerApp.Build(config).RunAsync();
return 0;

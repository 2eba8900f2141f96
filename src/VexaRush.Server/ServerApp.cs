using System.Reflection;

namespace VexaRush.Server;

/// <summary>
/// Builds the server: the room service as a hosted service, and the HTTP cloud services as endpoint groups.
/// Each cloud service adds its services in <see cref="AddServices"/> and its endpoints in <see cref="MapEndpoints"/>.
/// A desktop program can build and start it in-process (ports 0 on loopback) and stop it again.
/// </summary>
public static class ServerApp
{
    /// <summary>The build's version with its commit ("0.1.0+1a2b3c4"), as /health tells an operator.</summary>
    public static string Version { get; } =
        typeof(ServerApp).Assembly.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    private static readonly string HealthAnswer = new System.Text.Json.Nodes.JsonObject { ["status"] = "ok", ["version"] = Version }
        .ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    /// <summary>Builds the web application for <paramref name="config"/>; <paramref name="logging"/> replaces the console log.
    /// An <paramref name="embedded"/> application leaves SIGTERM and Ctrl+C to the program it runs in.</summary>
    public static WebApplication Build(ServerConfig config, Action<ILoggingBuilder>? logging = null, bool embedded = false)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = "VexaRush.Server" });
        Cluster.ClusterSetup.ChoosePorts(config);
        HttpLimits.Configure(builder, config);
        if (logging != null)
        {
            builder.Logging.ClearProviders();
            logging(builder.Logging);
        }
        else
        {
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            });
        }

        // The silo's own start-up report runs to dozens of lines; an operator needs its warnings, not its settings.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        // One line per HTTP request would bury the room service's lines once analytics arrive every few seconds.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        builder.Services.AddSingleton(config);
        // The console lifetime would take SIGTERM and Ctrl+C for itself and stop only the services, leaving the game
        // or the simulator around them running on a stopped server.
        if (embedded)
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        Cluster.ClusterSetup.Add(builder, config);
        AddServices(builder.Services);
        var app = builder.Build();
        app.Services.GetService<Cluster.ClusterCredentials>()?.UseLog(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("VexaRush.Server.Cluster"));
        MapEndpoints(app);
        return app;
    }

    private static void AddServices(IServiceCollection services)
    {
        services.AddSingleton<RoomServerService>();
        services.AddHostedService(sp => sp.GetRequiredService<RoomServerService>());
        Cloud.CloudEndpoints.AddServices(services);
    }

    private static void MapEndpoints(WebApplication app)
    {
        app.MapGet("/health", () => Results.Text(HealthAnswer, "application/json"));
        AuthEndpoints.Map(app);
        Cloud.CloudEndpoints.Map(app);
        Cloud.PageEndpoints.Map(app);
        Cluster.ClusterEndpoints.Map(app);
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

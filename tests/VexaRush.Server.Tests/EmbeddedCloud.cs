/*
 * Gives each test a server with a fresh, uniquely named data folder and collects its log lines in
 * memory. Port 0 lets the system choose, so tests read the real ports and address from Server.
 */
using Microsoft.Extensions.Logging;

namespace VexaRush.Server.Tests;

/// <summary>An embedded server on free loopback ports with its own data folder, and its log for failure messages.</summary>
public sealed class EmbeddedCloud : IDisposable
{
    private readonly List<string> lines = [];

    public EmbeddedCloud(Action<string>? prepareDataFolder = null, Action<ServerConfig>? configure = null)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "vexarush-cloud-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        // Runs before the server starts, so files written here are already in place when it opens
        // the folder.
        prepareDataFolder?.Invoke(DataFolder);
        Server = EmbeddedServer.Start(new EmbeddedServerOptions
        {
            DataFolder = DataFolder,
            UdpPort = 0,
            UdpAlternativePort = -1,
            TcpPort = -1,
            Configure = configure,
            Log = (level, text) =>
            {
                // Server threads may log while a test reads, so the list is locked here and in
                // Log.
                lock (lines) lines.Add($"{level}: {text}");
            },
        });
    }

    public string DataFolder { get; }
    public EmbeddedServer Server { get; }

    public string Log()
    {
        lock (lines) return string.Join("\n", lines);
    }

    public void Dispose()
    {
        Server.Dispose();
        // Pooled SQLite connections can keep the database file open, which would block the delete
        // on Windows; a delete that still fails leaves the folder behind.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

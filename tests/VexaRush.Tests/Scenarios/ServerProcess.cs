/*
 * Runs the server as a child process and learns its addresses from what it prints. The constructor
 * prepares the data folder, with the remote configuration if given, and Start passes that folder
 * on the command line. Reader callbacks gather both output streams in one locked buffer, which
 * Start polls until the room and HTTP lines have appeared. The ports and Cloud are set at that
 * point, so read Address after Start has returned. Dispose ends the process before it removes the
 * folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace VexaRush.Tests.Scenarios;

/// <summary>
/// The real server program (VexaRush.Server) in a process of its own on 127.0.0.1, with its own data folder where
/// a test puts the operator's files. Its output is kept for failure messages.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly StringBuilder output = new();
    private Process? process;

    public ServerProcess(string? remoteConfigJson = null)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "vexarush-server-proc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        if (remoteConfigJson != null) File.WriteAllText(Path.Combine(DataFolder, "remote-config.json"), remoteConfigJson);
    }

    public string DataFolder { get; }
    public int UdpPort { get; private set; }
    public int TcpPort { get; private set; }
    public Uri? Cloud { get; private set; }

    public string Output
    {
        // The reader callbacks append on other threads, and StringBuilder needs the lock to be
        // read meanwhile.
        get { lock (output) return output.ToString(); }
    }

    /// <summary>
    /// Groups 1 and 3 are read by Start. For example, "UDP 5000, alternative UDP -1, TCP 5001"
    /// gives UdpPort 5000 and TcpPort 5001.
    /// </summary>
    [GeneratedRegex(@"room server listening on 127\.0\.0\.1: UDP (\d+), alternative UDP (-?\d+), TCP (-?\d+)")]
    private static partial Regex RoomLine();

    [GeneratedRegex(@"Now listening on: (http://[^\s]+)")]
    private static partial Regex HttpLine();

    /// <summary>Starts the server on the given ports (0: free ones) and waits until both services listen.</summary>
    public ServerProcess Start(int udpPort = 0, int httpPort = 0)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "VexaRush.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--bind", "127.0.0.1", "--udp-port", udpPort.ToString(), "--udp-alt-port", "0", "--tcp-port", "0",
                     "--http-port", httpPort.ToString(), "--data", DataFolder })
            psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        // Reading starts after the handlers are attached, so no early line is lost. Both pipes are
        // drained, as a full one would block the server.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var started = Eventually.Until("the server process starts", () =>
        {
            var text = Output;
            var room = RoomLine().Match(text);
            var http = HttpLine().Match(text);
            // Null keeps the wait going; a process that has already exited ends it at once with
            // its output, not after 30 seconds.
            if (!room.Success || !http.Success)
                return process.HasExited ? throw new InvalidOperationException("The server process did not start:\n" + Output) : null;
            UdpPort = int.Parse(room.Groups[1].Value);
            TcpPort = int.Parse(room.Groups[3].Value);
            // Ends the address in exactly one slash, so that relative paths resolve beneath it.
            Cloud = new Uri(http.Groups[1].Value.TrimEnd('/') + "/");
            return this;
        }, () => Output, TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(20));
        return started;
    }

    public ExternalServer Address => new(UdpPort, TcpPort, Cloud!);

    /// <summary>
    /// Port 0 lets the system choose. The probe closes on return, which frees the number for the
    /// server but does not reserve it.
    /// </summary>
    public static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        if (process != null)
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                // Waits up to five seconds so that the process can let go of its files before the
                // folder is deleted.
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}

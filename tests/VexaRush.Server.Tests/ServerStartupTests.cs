/*
 * Provokes start-up faults in a real server process and checks flag parsing in process. For a
 * fault, the test starts from arguments that are valid, spoils one thing, and has Run return the
 * exit code and output, which must be a single explanatory line. Ports that must be taken are
 * occupied by sockets kept in held until Dispose, after the child has ended. The remaining tests
 * call ServerConfig directly and look at the parsed settings or the error message.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace VexaRush.Server.Tests;

/// <summary>Start-up failures of the server process used to end in an unhandled exception, a stack trace and exit
/// 134. Each must be one line naming the port or file and what to do, and a non-zero exit.</summary>
public sealed class ServerStartupTests : IDisposable
{
    /// <summary>
    /// Only the path is chosen here; nothing is created, so a fault can put a folder, a file or
    /// nothing at all there.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "vexarush-startup-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Keeps the sockets open while the server runs; releasing one early would free its port and
    /// the fault would vanish.
    /// </summary>
    private readonly List<IDisposable> held = [];

    /// <summary>
    /// Names the situations that the switch in the start-up test turns into arguments or files; a
    /// new member needs a case there and a row in the test's data.
    /// </summary>
    public enum Fault
    {
        UdpPortTaken,
        AlternativeUdpPortTaken,
        TcpPortTaken,
        HttpPortTaken,
        SamePortTwice,
        DataPathIsAFile,
        CorruptKeyFile,
        UnreadableKeyFile,
        NegativeUdpPort,
        NoPlayers,
        BurstBelowOne,
        NoHomeFolder,
    }

    /// <summary>
    /// Binds to port 0 so that the system picks a free UDP port, keeps it bound, and returns the
    /// number for the server to collide with. The address is the same loopback one the server is
    /// told to bind.
    /// </summary>
    private int TakeUdp()
    {
        var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        held.Add(socket);
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Does the same for TCP and serves both the room and the HTTP port faults. Start must come
    /// before LocalEndpoint is read, because the real port is assigned only then.
    /// </summary>
    private int TakeTcp()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        held.Add(new Stopper(listener));
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Lets a listener sit in held beside the UDP sockets, so Dispose treats them alike.
    /// </summary>
    private sealed class Stopper(TcpListener listener) : IDisposable
    {
        public void Dispose() => listener.Stop();
    }

    /// <summary>
    /// In these rows exit code 1 goes with a port or file the server cannot use, and 2 with flag
    /// values it refuses. The last two columns must both occur in the one line printed: what is
    /// wrong, and the flag, file or advice that helps.
    /// </summary>
    [Theory]
    [InlineData(Fault.UdpPortTaken, 1, "UDP port", "--udp-port")]
    [InlineData(Fault.AlternativeUdpPortTaken, 1, "alternative UDP port", "--udp-alt-port")]
    [InlineData(Fault.TcpPortTaken, 1, "TCP port", "--tcp-port")]
    [InlineData(Fault.HttpPortTaken, 1, "HTTP port", "--http-port")]
    [InlineData(Fault.SamePortTwice, 2, "--udp-port and --tcp-port are both", "own port")]
    [InlineData(Fault.DataPathIsAFile, 1, "is a file", "--data")]
    [InlineData(Fault.CorruptKeyFile, 1, "server-secret.key is corrupt", "delete it")]
    [InlineData(Fault.UnreadableKeyFile, 1, "cannot read the server secret", "server-secret.key")]
    [InlineData(Fault.NegativeUdpPort, 2, "--udp-port needs a port from 0 to 65535", "--help")]
    [InlineData(Fault.NoPlayers, 2, "--max-players needs a whole number from 1", "--help")]
    [InlineData(Fault.BurstBelowOne, 2, "--message-burst needs a number of at least 1", "--help")]
    [InlineData(Fault.NoHomeFolder, 2, "--data is needed", "no home folder")]
    public void A_start_up_fault_is_one_line_naming_it_and_a_non_zero_exit(Fault fault, int exitCode, string names, string advice)
    {
        // Valid arguments for a server on free ports. Keyed by flag, so a fault replaces a value
        // instead of passing the same flag twice.
        var args = new Dictionary<string, string>
        {
            ["--bind"] = "127.0.0.1",
            ["--udp-port"] = "0",
            ["--udp-alt-port"] = "0",
            ["--tcp-port"] = "0",
            ["--http-port"] = "0",
            ["--data"] = data,
        };
        var environment = new Dictionary<string, string?>();
        switch (fault)
        {
            case Fault.UdpPortTaken:
                args["--udp-port"] = TakeUdp().ToString();
                break;
            case Fault.AlternativeUdpPortTaken:
                args["--udp-alt-port"] = TakeUdp().ToString();
                break;
            case Fault.TcpPortTaken:
                args["--tcp-port"] = TakeTcp().ToString();
                break;
            case Fault.HttpPortTaken:
                args["--http-port"] = TakeTcp().ToString();
                break;
            case Fault.SamePortTwice:
                args["--udp-port"] = args["--tcp-port"] = "47311";
                break;
            case Fault.DataPathIsAFile:
                // The file takes the very path given as --data, which is why Dispose has to handle
                // a file as well as a folder.
                File.WriteAllText(data, "not a folder");
                break;
            case Fault.CorruptKeyFile:
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "server-secret.key"), "%% not base64 %%");
                break;
            case Fault.UnreadableKeyFile:
                // A folder stands where the key file belongs, so reading it as a file fails for
                // any user; removed read permission would not stop root.
                Directory.CreateDirectory(Path.Combine(data, "server-secret.key"));
                break;
            case Fault.NegativeUdpPort:
                args["--udp-port"] = "-1";
                break;
            case Fault.NoPlayers:
                args["--max-players"] = "0";
                break;
            case Fault.BurstBelowOne:
                // A fraction just under the limit shows that the bound is tested on the number as
                // given: 0.5 must not be rounded up to 1.
                args["--message-burst"] = "0.5";
                break;
            case Fault.NoHomeFolder:
                // What the default comes to without a home folder (see the table below).
                args["--data"] = "";
                break;
        }

        var (exit, stdout, stderr) = Run(args.SelectMany(a => new[] { a.Key, a.Value }), environment);

        var why = $"exit {exit}\nstdout:\n{stdout}\nstderr:\n{stderr}";
        Assert.True(exit == exitCode, why);
        // The message ends in a line break, which would add an empty last piece; dropping empty
        // pieces makes "text\n" count as one line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, why);
        Assert.Contains(names, lines[0]);
        Assert.Contains(advice, lines[0]);
        // "   at " begins a frame in a .NET stack trace, so this and the next check reject a crash
        // report on either stream.
        Assert.DoesNotContain("   at ", stdout + stderr);
        Assert.DoesNotContain("Exception", stdout + stderr);
    }

    /// <summary>With HOME unset the platform may answer an empty or relative folder, which put the data in the
    /// working directory.</summary>
    [Theory]
    [InlineData("", "")]
    [InlineData(".local/share", "")]
    [InlineData("/home/ada/.local/share", "/home/ada/.local/share/VexaRush.Server")]
    public void The_default_data_folder_is_under_a_full_home_path_or_asked_for(string localApplicationData, string expected) =>
        Assert.Equal(expected, ServerConfig.DataFolderUnder(localApplicationData));

    [Fact]
    public void Counts_above_65535_are_accepted()
    {
        // The values lie above the 16-bit limit and would change if cut to that size: 70000 would
        // become 4464 and 66000 would become 464.
        var c = ServerConfig.Parse(["--max-rooms", "100000", "--max-players", "70000", "--max-connections-per-address", "100000",
            "--max-rooms-per-user", "66000", "--data", data]);
        Assert.Equal((100_000, 70_000, 100_000, 66_000), (c.MaxRooms, c.MaxPlayersPerRoom, c.MaxConnectionsPerAddress, c.MaxRoomsPerUser));
    }

    /// <summary>The HTTP and analytics bounds an operator tunes reach the settings the server runs with.</summary>
    [Fact]
    public void Http_and_analytics_bounds_are_set_from_their_flags()
    {
        // Five thousand million bytes does not fit in a 32-bit integer, and 2.5 seconds needs a
        // fraction, so these values also test the types behind the settings.
        var c = ServerConfig.Parse(["--http-bind", "127.0.0.1", "--max-http-connections", "300", "--max-http-connections-per-address", "7",
            "--http-head-timeout", "2.5", "--analytics-bytes-per-user", "4096", "--analytics-bytes-per-day", "5000000000",
            "--analytics-retention-days", "14", "--data", data]);
        Assert.Equal(IPAddress.Loopback, c.HttpBind);
        Assert.Equal((300, 7, TimeSpan.FromSeconds(2.5)), (c.MaxHttpConnections, c.MaxHttpConnectionsPerAddress, c.HttpHeadTimeout));
        Assert.Equal((4096L, 5_000_000_000L, TimeSpan.FromDays(14)), (c.AnalyticsBytesPerUserPerDay, c.AnalyticsBytesPerDay, c.AnalyticsRetention));
    }

    [Theory]
    [InlineData("--http-bind", "nowhere", "--http-bind needs an IP address")]
    [InlineData("--max-http-connections", "0", "--max-http-connections needs a whole number")]
    [InlineData("--http-head-timeout", "0", "--http-head-timeout needs a number of at least 0.1")]
    [InlineData("--analytics-retention-days", "-3", "--analytics-retention-days needs a whole number")]
    public void Bad_http_and_analytics_bounds_say_what_is_wrong(string flag, string value, string message)
    {
        // A valid --data goes along, leaving the flag under test as the only thing to object to.
        var error = Assert.Throws<ArgumentException>(() => ServerConfig.Parse([flag, value, "--data", data]));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Runs the server to its end and returns what it wrote. In environment, a null value removes a
    /// variable from the child and any other value sets it; variables not listed are inherited.
    /// </summary>
    private static (int Exit, string Stdout, string Stderr) Run(IEnumerable<string> args, Dictionary<string, string?> environment)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VexaRush.Server.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            if (v == null)
                info.Environment.Remove(k);
            else
                info.Environment[k] = v;
        }

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A server that starts in spite of the fault would run on, so it is stopped after 30
        // seconds. The kill must precede reading the results, which complete only when the streams
        // close.
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new Xunit.Sdk.XunitException("the server did not exit: " + stdout.Result + stderr.Result);
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Runs after each row, since xUnit creates an instance per case, so ports and files do not
    /// leak into the next one.
    /// </summary>
    public void Dispose()
    {
        foreach (var h in held)
            h.Dispose();
        if (File.Exists(data))
            File.Delete(data);
        else if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
    }
}

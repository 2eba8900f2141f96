/*
 * Measures a room server with simulated clients: LoadOptions reads the flags, and LoadMode.Run
 * either passes them to ClusterLoad or runs the measurement against one server. That server is
 * this same assembly started as a child process, unless --port names one already running. The two
 * sides talk over the child's standard streams: it prints its ports, is sent RESET and END around
 * the measured window, and its FINAL lines are repeated at the end. Workers run on their own
 * threads and are stopped in two steps, StopSending and later Done, so that what is still under
 * way gets counted.
 */
using System.Diagnostics;
using System.Globalization;
using VexaRush.Rooms;

namespace VexaRush.Rooms.Load;

/// <summary>Starts the server process, runs the simulated clients on worker threads, and prints the figures.</summary>
internal static class LoadMode
{
    /// <summary>
    /// Returns 0 after a finished run or --help and 2 for flags that cannot be read. A server that
    /// does not start ends in an exception instead.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine(LoadOptions.USAGE);
            return 0;
        }

        LoadOptions o;
        try
        {
            o = LoadOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("load: " + e.Message + " (--help lists the flags)");
            return 2;
        }

        if (o.LoadCpus != null)
            Pin(Process.GetCurrentProcess(), o.LoadCpus);
        if (o.ClusterNodes > 0)
            return ClusterLoad.Run(o);
        var serverLines = new List<string>();
        // With --port there is no child: server stays null, each message to it is skipped, no
        // server figures are printed, and the one port limits Sockets to 1.
        int[] ports = [o.Port];
        using var server = o.Port > 0 ? null : StartServer(o, out ports, out serverLines);
        var port = ports[0];
        if (o.Sockets > ports.Length)
            o.Sockets = ports.Length;
        Console.WriteLine($"load: {o.Clients} clients in rooms of {o.RoomSize}, {o.Workers} workers, {o.Seconds} s measured after {o.WarmupSeconds} s warm-up, server UDP port {port}");
        var clock = new SystemRoomClock();
        var (workers, threads) = StartWorkers(o, clock, ports);
        var loadProcess = Process.GetCurrentProcess();
        var loadCpuStart = loadProcess.TotalProcessorTime;

        Thread.Sleep(TimeSpan.FromSeconds(o.WarmupSeconds));
        foreach (var w in workers)
            w.ResetStats();
        // Sent right after the clients' own reset, so that both sides measure nearly the same
        // window.
        server?.StandardInput.WriteLine("RESET");
        server?.StandardInput.Flush();
        var measureStart = clock.Now;
        var nextReport = measureStart + o.ReportSeconds;
        while (clock.Now - measureStart < o.Seconds)
        {
            Thread.Sleep(100);
            if (clock.Now < nextReport)
                continue;
            // Adding to the planned time, not to the current one, keeps late wake-ups from piling
            // up: by default reports stay due at 10, 20 and 30 s.
            nextReport += o.ReportSeconds;
            Console.WriteLine(Worker.Line(workers, clock.Now - measureStart, interim: true));
        }

        // The loop sleeps in steps of 100 ms and can overrun, so rates are worked out from the
        // real length.
        var measured = clock.Now - measureStart;
        loadProcess.Refresh();
        Console.WriteLine($"load generator cpu%={(loadProcess.TotalProcessorTime - loadCpuStart).TotalSeconds / measured * 100:F0} working_set_mb={loadProcess.WorkingSet64 / 1048576.0:F0}");
        server?.StandardInput.WriteLine("END"); // the server's window ends with the clients' measured one
        server?.StandardInput.Flush();
        foreach (var w in workers)
            w.StopSending = true;
        Thread.Sleep(3000); // everything in flight arrives
        // Taken after the 3 s wait so that late arrivals count, but given the window's length
        // without that wait.
        var summary = Worker.Line(workers, measured, interim: false);
        foreach (var w in workers)
            w.Done = true;
        foreach (var t in threads)
            t.Join();
        server?.StandardInput.Close();
        server?.WaitForExit(10_000);
        Console.WriteLine(summary);
        // The output reader may still be adding lines, and it locks the same list.
        lock (serverLines)
        {
            foreach (var line in serverLines.Where(l => l.StartsWith("FINAL", StringComparison.Ordinal)))
                Console.WriteLine("server " + line);
        }

        return 0;
    }

    /// <summary>Starts the clients on their worker threads (whole rooms to a worker, in turn) and waits until
    /// their rooms are full or the set-up time is over.</summary>
    internal static (Worker[] Workers, Thread[] Threads) StartWorkers(LoadOptions o, IRoomClock clock, int[] ports)
    {
        var workers = Enumerable.Range(0, o.Workers).Select(w => new Worker(w, o, clock, ports)).ToArray();
        // Client 70 in rooms of 8 is in room 8, which 8 workers put on worker 0. All clients are
        // added before the threads start, so Add does not run beside a worker's loop.
        for (var i = 0; i < o.Clients; i++)
            workers[i / o.RoomSize % o.Workers].Add(i);
        var threads = workers.Select(w => new Thread(w.Run) { IsBackground = true, Name = "load " + w.Index }).ToArray();
        foreach (var t in threads)
            t.Start();

        // Running out of set-up time is not an error: the run goes on with the clients it has, and
        // the line printed below shows how many.
        var started = Stopwatch.StartNew();
        while (workers.Sum(w => w.Active) < o.Clients && started.Elapsed < TimeSpan.FromSeconds(o.SetupTimeoutSeconds))
            Thread.Sleep(200);
        Console.WriteLine($"load: {workers.Sum(w => w.Active)} of {o.Clients} clients in full rooms after {started.Elapsed.TotalSeconds:F1} s");
        return (workers, threads);
    }

    // Linux: a mask of the CPUs listed ("0,1" or "2-15").
    private static void Pin(Process process, string cpus)
    {
        // Bit n stands for CPU n: "0,2-3" gives 1 + 4 + 8 = 13.
        long mask = 0;
        foreach (var part in cpus.Split(','))
        {
            var range = part.Split('-');
            var from = int.Parse(range[0], CultureInfo.InvariantCulture);
            var to = range.Length > 1 ? int.Parse(range[1], CultureInfo.InvariantCulture) : from;
            for (var c = from; c <= to; c++)
                mask |= 1L << c;
        }

        // ProcessorAffinity can be set only on these two systems; elsewhere the mask is worked out
        // but not applied.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
            process.ProcessorAffinity = (nint)mask;
    }

    private static Process StartServer(LoadOptions o, out int[] ports, out List<string> lines)
    {
        var self = typeof(LoadMode).Assembly.Location;
        var info = new ProcessStartInfo(o.ServerCpus != null ? "taskset" : "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (o.ServerCpus != null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(o.ServerCpus);
            info.ArgumentList.Add("dotnet");
        }

        info.ArgumentList.Add(self);
        info.ArgumentList.Add(o.Relay ? "relay" : "server");
        info.ArgumentList.Add(o.ReportSeconds.ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add(o.FlushMs.ToString(CultureInfo.InvariantCulture));
        var p = Process.Start(info)!;
        var collected = new List<string>();
        var portSource = new TaskCompletionSource<int[]>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (collected)
                collected.Add(e.Data);
            // "PORT 5000 5001" becomes the ports 5000 and 5001 and, unlike other output, is not
            // echoed.
            if (e.Data.StartsWith("PORT ", StringComparison.Ordinal))
                portSource.TrySetResult(e.Data[5..].Split(' ').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray());
            else
                Console.WriteLine("server " + e.Data);
        };
        p.BeginOutputReadLine();
        if (!portSource.Task.Wait(TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the server did not start");
        ports = portSource.Task.Result;
        // The caller gets the live list, not a copy, so it must lock it while reading.
        lines = collected;
        return p;
    }
}

/// <summary>
/// The initial values are the defaults that USAGE states, so a change has to be made in both. For
/// 20 clients in rooms of 8, RoomSizeOf(17) takes the smaller of 8 and 20 - 16, which is 4.
/// </summary>
internal sealed class LoadOptions
{
    public int Clients = 800;
    public int RoomSize = 8;
    public int Workers = 8;
    public double Seconds = 60;
    public double WarmupSeconds = 10;
    public double ReportSeconds = 10;
    public double SetupTimeoutSeconds = 120;
    public int FrameHz = 60;
    /// <summary>
    /// Like RpcsPerSecond and SetupTimeoutSeconds, this has no flag, so Parse leaves it at its
    /// initial value.
    /// </summary>
    public int StateRate = 20;
    public int RpcsPerSecond = 2;
    public double ConnectRate = 400;
    public int Sockets = 1;
    public int Port;
    public string? ServerCpus;
    public string? LoadCpus;
    public double FlushMs = 5;
    public bool Relay;
    public int ClusterNodes;

    public const string USAGE = """
        VexaRush.Rooms.Load [flags]            simulated clients against a room server on 127.0.0.1
          --clients N           clients (default 800); the last room takes what is left over
          --room-size N         clients per room (default 8)
          --workers N           client threads (default 8)
          --seconds S           measured seconds (default 60), after --warmup S (default 10)
          --report S            interim figures every S seconds (default 10)
          --frame-hz N          client frame rate (default 60)
          --connect-rate N      connections per second (default 400)
          --server-sockets N    1 or 2 UDP ports, whole rooms alternating (default 1)
          --flush-ms MS         the started server's flush interval (default 5; 0: every loop turn)
          --relay               start the batched LiteNetLib relay instead of the room server
          --port N              use a server already listening on UDP port N instead of starting one
          --server-cpus LIST    pin the started server to these CPUs (taskset list, e.g. 0,1)
          --load-cpus LIST      pin this generator to these CPUs (e.g. 2-15)
          --cluster-nodes N     start N server processes as one localhost cluster and spread the rooms over them
        """;

    /// <summary>
    /// Reads from left to right, and a repeated flag takes its last value. Bad input throws an
    /// ArgumentException, which Run turns into exit code 2.
    /// </summary>
    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var flag = args[i];
            // Moves the loop's index on, so the value is not read as a flag in the next round. It
            // is taken as it stands, even when it looks like a flag.
            string V() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(flag + " needs a value");
            // NumberStyles.None takes digits only, so "-1", "+5" and "1,000" are refused.
            int N(int least) => int.TryParse(V(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= least
                ? n
                : throw new ArgumentException($"{flag} needs a whole number of at least {least}");
            // "1e3" is read as 1000, while NaN and infinity fail the range tests.
            double D() => double.TryParse(V(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 && double.IsFinite(d)
                ? d
                : throw new ArgumentException(flag + " needs a number of at least 0");
            switch (flag)
            {
                case "--clients": o.Clients = N(1); break;
                case "--room-size": o.RoomSize = N(1); break;
                case "--workers": o.Workers = N(1); break;
                case "--seconds": o.Seconds = D(); break;
                case "--warmup": o.WarmupSeconds = D(); break;
                // Without the floor, --report 0 would print at every turn of the 100 ms loop.
                case "--report": o.ReportSeconds = Math.Max(0.5, D()); break;
                case "--server-sockets": o.Sockets = Math.Clamp(N(1), 1, 2); break;
                case "--connect-rate": o.ConnectRate = Math.Max(1, D()); break;
                case "--frame-hz": o.FrameHz = N(1); break;
                case "--flush-ms": o.FlushMs = D(); break;
                case "--relay": o.Relay = true; break;
                case "--port": o.Port = N(1) is var p && p <= 65535 ? p : throw new ArgumentException("--port needs a port from 1 to 65535"); break;
                case "--server-cpus": o.ServerCpus = V(); break;
                case "--load-cpus": o.LoadCpus = V(); break;
                case "--cluster-nodes": o.ClusterNodes = N(1); break;
                default: throw new ArgumentException("unknown flag " + flag);
            }
        }

        return o;
    }

    /// <summary>Clients in the room of client <paramref name="number"/>: the room size, or what is left for the last.</summary>
    public int RoomSizeOf(int number) => Math.Min(RoomSize, Clients - number / RoomSize * RoomSize);
}

/*
 * Runs one measurement from start to printed report. Run may first restart itself under taskset or
 * hand over to ClusterLoad; otherwise it starts a server child, or uses a given port, and brings
 * up the workers. After the warm-up it fixes the measured window, takes baselines, prints interim
 * lines, lets traffic drain and then stops everything. The child is steered by lines on its
 * standard input (RESET, END, then end of input) and answers on its output with a PORT line and
 * FINAL lines. The LoadOptions object is shared by reference with the workers.
 */
using System.Diagnostics;
using System.Globalization;
using VexaRush.Rooms;

namespace VexaRush.Rooms.Load;

/// <summary>Starts the server process, runs the simulated clients on worker threads, and prints the figures.</summary>
internal static class LoadMode
{
    public static int Run(LoadOptions o)
    {
        // This has to come first: when a restart happens, the pinned child does the whole run and
        // this process only passes on its exit code, so nothing may be started before it.
        if (Pinning.RestartPinned(o.LoadCpus) is { } exitCode)
            return exitCode;
        if (o.ClusterNodes > 0)
            return ClusterLoad.Run(o);
        var serverLines = new List<string>();
        int[] ports = [o.Port];
        // With a given port there is no child: server stays null, each control line below is
        // skipped, and no FINAL lines are collected.
        using var server = o.Port > 0 ? null : StartServer(o, out ports, out serverLines);
        var port = ports[0];
        // A given port, or a server that reports a single port, leaves fewer ports than
        // "--server-sockets 2" asks for. The value is lowered before the workers start, because
        // they read the same object.
        if (o.Sockets > ports.Length)
            o.Sockets = ports.Length;
        Console.WriteLine($"load: {o.Clients} clients in rooms of {o.RoomSize}, {o.Workers} workers, {o.Seconds} s measured after {o.WarmupSeconds} s warm-up, server UDP port {port}");
        var clock = new SystemRoomClock();
        var window = new MeasureWindow();
        var (workers, threads) = StartWorkers(o, clock, ports, window);
        var loadProcess = Process.GetCurrentProcess();

        Thread.Sleep(TimeSpan.FromSeconds(o.WarmupSeconds));
        // The window is fixed a little ahead, before any message can carry a stamp inside it.
        var measureStart = clock.Now + 0.25;
        window.Set(measureStart, measureStart + o.Seconds);
        while (clock.Now < measureStart)
            Thread.Sleep(1);
        foreach (var w in workers)
            w.ResetStats();
        // Starts the server's own figures afresh at about the moment the clients' window opens.
        // The relay reads this line and ignores it.
        server?.StandardInput.WriteLine("RESET");
        server?.StandardInput.Flush();
        var serverPorts = ports.Take(o.Sockets).ToArray();
        var kernelStart = KernelUdp.ReadCounters();
        var socketsStart = KernelUdp.ReadPort(serverPorts);
        using var sampler = new RxQueueSampler(serverPorts, TimeSpan.FromMilliseconds(100));
        // Process caches its figures, so without Refresh here and again after the loop the CPU
        // times would not cover the window.
        loadProcess.Refresh();
        var loadCpuStart = loadProcess.TotalProcessorTime;
        var nextReport = measureStart + o.ReportSeconds;
        while (clock.Now < window.End)
        {
            Thread.Sleep(100);
            if (clock.Now < nextReport)
                continue;
            // Stepping by a fixed amount instead of from the current time keeps the 100 ms polling
            // delay from adding up: with 10 s reports the lines stay due at 10, 20 and 30 s.
            nextReport += o.ReportSeconds;
            Console.WriteLine(Worker.Line(workers, clock.Now - measureStart, interim: true));
        }

        // The loop can wake some 100 ms after the window's end, so the CPU and kernel rates are
        // divided by the time that really passed, not by o.Seconds.
        var measured = clock.Now - measureStart;
        var kernelEnd = KernelUdp.ReadCounters();
        var socketsEnd = KernelUdp.ReadPort(serverPorts);
        var queue = sampler.Finish();
        loadProcess.Refresh();
        // 100 % is one core fully used: 120 CPU seconds over a 60 s window print as 200.
        Console.WriteLine($"load generator cpu%={(loadProcess.TotalProcessorTime - loadCpuStart).TotalSeconds / measured * 100:F0} working_set_mb={loadProcess.WorkingSet64 / 1048576.0:F0}");
        server?.StandardInput.WriteLine("END"); // the server's window ends with the clients' measured one
        server?.StandardInput.Flush();
        foreach (var w in workers)
            w.StopSending = true;
        Thread.Sleep(3000); // everything in flight arrives
        // Taken after the drain, so late arrivals count, but still divided by the window's length
        // without the drain.
        var summary = Worker.Line(workers, measured, interim: false);
        // Both checks read /proc, so they must run while the worker threads and the server are
        // still alive.
        Console.WriteLine(Pinning.Check("load generator", Environment.ProcessId, o.LoadCpus));
        if (server != null)
            Console.WriteLine(Pinning.Check("server", server.Id, o.ServerCpus));
        Console.WriteLine(KernelLine(kernelStart, kernelEnd, socketsStart, socketsEnd, queue, measured, workers.Sum(w => w.Active)));
        foreach (var w in workers)
            w.Done = true;
        foreach (var t in threads)
            t.Join();
        // End of input is the server's signal to exit; the wait for it is limited to 10 s.
        server?.StandardInput.Close();
        server?.WaitForExit(10_000);
        Console.WriteLine(summary);
        // The output handler adds to this list on another thread and may still be running if the
        // wait above timed out.
        lock (serverLines)
        {
            foreach (var line in serverLines.Where(l => l.StartsWith("FINAL", StringComparison.Ordinal)))
                Console.WriteLine("server " + line);
        }

        return 0;
    }

    /// <summary>Starts the clients on their worker threads (whole rooms to a worker, in turn) and waits until
    /// their rooms are full or the set-up time is over.</summary>
    internal static (Worker[] Workers, Thread[] Threads) StartWorkers(LoadOptions o, IRoomClock clock, int[] ports, MeasureWindow window)
    {
        var workers = Enumerable.Range(0, o.Workers).Select(w => new Worker(w, o, clock, ports, window)).ToArray();
        // Integer division gives the room number, and the remainder deals rooms out in turn. With
        // rooms of 8 and 8 workers, client 17 is in room 2 on worker 2, and client 64 is in room
        // 8, back on worker 0. A room is never split between workers.
        for (var i = 0; i < o.Clients; i++)
            workers[i / o.RoomSize % o.Workers].Add(i);
        var threads = workers.Select(w => new Thread(w.Run) { IsBackground = true, Name = "load " + w.Index }).ToArray();
        foreach (var t in threads)
            t.Start();

        var started = Stopwatch.StartNew();
        // Running out of time is not an error: the run goes on with the clients that made it, and
        // the line below shows how many.
        while (workers.Sum(w => w.Active) < o.Clients && started.Elapsed < TimeSpan.FromSeconds(o.SetupTimeoutSeconds))
            Thread.Sleep(200);
        Console.WriteLine($"load: {workers.Sum(w => w.Active)} of {o.Clients} clients in full rooms after {started.Elapsed.TotalSeconds:F1} s");
        return (workers, threads);
    }

    /// <summary>The kernel's figures over the window: UDP datagrams it delivered (every one of the run's datagrams,
    /// up and down, is delivered once on loopback, plus any other program's), its receive errors, and the server
    /// sockets' drops and queue depth.</summary>
    private static string KernelLine(KernelUdp.Counters? start, KernelUdp.Counters? end, KernelUdp.PortSockets socketsStart,
        KernelUdp.PortSockets socketsEnd, (double Mean, long P99, long Max, int Samples) queue, double seconds, int clients)
    {
        if (start is not { } a || end is not { } b)
            return "kernel: /proc/net/snmp not readable";
        var d = b - a;
        // The counters only grow, so figures are differences between the two readings. Max keeps
        // the per-client rate from dividing by zero when no client is active.
        return $"KERNEL over {seconds:F0} s udp_in_datagrams/s={d.InDatagrams / seconds:F0} " +
               $"udp_in_datagrams/client/s={d.InDatagrams / seconds / Math.Max(1, clients):F1} udp_out_datagrams/s={d.OutDatagrams / seconds:F0} " +
               $"udp_in_errors={d.InErrors} udp_rcvbuf_errors={d.RcvbufErrors} udp_sndbuf_errors={d.SndbufErrors} " +
               $"server_sockets={socketsEnd.Sockets} server_socket_drops={socketsEnd.Drops - socketsStart.Drops} " +
               $"server_rx_queue_kb_mean={queue.Mean / 1024:F1} server_rx_queue_kb_p99={queue.P99 / 1024.0:F1} " +
               $"server_rx_queue_kb_max={queue.Max / 1024.0:F1} (sampled {queue.Samples} times)";
    }

    private static Process StartServer(LoadOptions o, out int[] ports, out List<string> lines)
    {
        var self = o.ServerProgram ?? typeof(LoadMode).Assembly.Location;
        // The full line is "taskset -c LIST dotnet DLL MODE REPORT FLUSH", or the same from
        // "dotnet" on. taskset replaces itself with the command it starts, so the process id seen
        // here is the server's own and the pinning check looks at the right process.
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
        // Runs on a background thread for each output line; null marks the end of the stream.
        // "PORT 5001 5002" completes the wait below with two ports and is not echoed, while other
        // lines are shown as they come.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (collected)
                collected.Add(e.Data);
            if (e.Data.StartsWith("PORT ", StringComparison.Ordinal))
                portSource.TrySetResult(e.Data[5..].Split(' ').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray());
            else
                Console.WriteLine("server " + e.Data);
        };
        p.BeginOutputReadLine();
        if (!portSource.Task.Wait(TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the server did not start");
        ports = portSource.Task.Result;
        lines = collected;
        return p;
    }
}

/// <summary>
/// Settings of one run, mutable and shared by reference. A command-line run overwrites each field
/// that has a flag, so changing such a default here has no effect there unless LoadCommand changes
/// too. For RoomSizeOf, 20 clients in rooms of 8 put client 17 in the room starting at 16, which
/// holds 20 - 16 = 4.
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
    public string? ServerProgram;

    /// <summary>Clients in the room of client <paramref name="number"/>: the room size, or what is left for the last.</summary>
    public int RoomSizeOf(int number) => Math.Min(RoomSize, Clients - number / RoomSize * RoomSize);
}

/*
 * Runs a load test against several server processes on one machine. Run starts the nodes one after
 * another, waits until the first lists them all, and hands them to Measure, which drives the
 * workers through warm-up, a timed window and a quiet period before printing figures. Nodes and
 * workers are matched by index modulo the node count, so the order of the node list must not
 * change during a run. Server CPU and memory are read from outside, through the Process objects.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using VexaRush.Server.Cluster;

namespace VexaRush.Rooms.Load;

/// <summary>
/// The load run over a localhost cluster: starts N server processes (the real server, with --cluster localhost),
/// spreads whole rooms over them in turn, and reports the single-node figures for each node and for all of them.
/// Each worker thread serves the rooms of one node, so a node's figures are its workers' figures.
/// </summary>
internal static partial class ClusterLoad
{
    /// <summary>
    /// Output is appended to from the process's reader callbacks, so lock the list before touching
    /// it.
    /// </summary>
    private sealed record Node(Process Process, int Udp, string Http, List<string> Output);

    // Once the figures are in, the nodes are killed; what they say about each other's going is noise.
    private static volatile bool stopping;

    public static int Run(LoadOptions o)
    {
        // The worker count is rounded up to a multiple of this: 8 workers over 3 nodes become (8 +
        // 2) / 3 * 3 = 9.
        var nodesWanted = o.ClusterNodes;
        // Whole rooms go to node (room % nodes) and to worker (room % workers): with a multiple of the node count
        // of workers, every worker serves one node only.
        o.Workers = (o.Workers + nodesWanted - 1) / nodesWanted * nodesWanted;
        // The process id keeps two load runs on one machine from sharing a data directory.
        var data = Path.Combine(Path.GetTempPath(), "vexarush-cluster-load-" + Environment.ProcessId);
        // The first node takes this port as its own silo port and the others are told to find it
        // there; it also makes the cluster id distinct.
        var primary = ClusterSetup.FreeTcpPort();
        var nodes = new List<Node>();
        try
        {
            // StartNode returns only once the node has announced its ports, so the primary is up
            // before the others try to join.
            for (var i = 0; i < nodesWanted; i++)
                nodes.Add(StartNode(o, data, primary, first: i == 0));
            WaitForCluster(nodes);
            return Measure(o, nodes);
        }
        finally
        {
            stopping = true;
            foreach (var n in nodes)
            {
                if (!n.Process.HasExited)
                {
                    n.Process.Kill();
                    n.Process.WaitForExit(10_000);
                }
            }

            // Deleted after the nodes have been killed, since they work in it. A directory that is
            // missing or still in use must not fail a finished run.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static int Measure(LoadOptions o, List<Node> nodes)
    {
        // One socket per node, in the same order as the ports array.
        o.Sockets = nodes.Count;
        var ports = nodes.Select(n => n.Udp).ToArray();
        Console.WriteLine($"load: {o.Clients} clients in rooms of {o.RoomSize} over {nodes.Count} nodes (UDP {string.Join(", ", ports)}), " +
                          $"{o.Workers} workers, {o.Seconds} s measured after {o.WarmupSeconds} s warm-up");
        var clock = new SystemRoomClock();
        var window = new MeasureWindow();
        var (workers, threads) = LoadMode.StartWorkers(o, clock, ports, window);

        Thread.Sleep(TimeSpan.FromSeconds(o.WarmupSeconds));
        // The window opens a quarter of a second ahead, so the workers can learn of it before it
        // begins.
        var measureStart = clock.Now + 0.25;
        window.Set(measureStart, measureStart + o.Seconds);
        while (clock.Now < measureStart)
            Thread.Sleep(1);
        // Drops what was counted during warm-up.
        foreach (var w in workers)
            w.ResetStats();
        // Processor time is a running total, so usage is the difference between two readings: 15 s
        // of CPU over a 10 s window prints as 150, meaning one and a half cores.
        var cpuStart = nodes.Select(n => Cpu(n.Process)).ToArray();
        while (clock.Now < window.End)
            Thread.Sleep(10);
        var measured = clock.Now - measureStart;
        var cpuEnd = nodes.Select(n => Cpu(n.Process)).ToArray();
        var rss = nodes.Select(n => Rss(n.Process)).ToArray();
        // Sending stops first while the workers keep running, so that late replies are still
        // received before the figures are printed.
        foreach (var w in workers)
            w.StopSending = true;
        Thread.Sleep(3000); // everything in flight arrives

        for (var k = 0; k < nodes.Count; k++)
        {
            // Picks the workers by the rule that assigned them: with 3 nodes and 9 workers, node 1
            // has workers 1, 4 and 7.
            var mine = workers.Where(w => w.Index % nodes.Count == k).ToArray();
            Console.WriteLine($"node {k} " + Worker.Line(mine, measured, interim: false) +
                              $" server_cpu%={(cpuEnd[k] - cpuStart[k]).TotalSeconds / measured * 100:F0} server_rss_mb={rss[k]:F0}");
        }

        Console.WriteLine("cluster " + Worker.Line(workers, measured, interim: false) +
                          $" server_cpu%={cpuEnd.Zip(cpuStart).Sum(p => (p.First - p.Second).TotalSeconds) / measured * 100:F0} server_rss_mb={rss.Sum():F0}");
        // Done must be set before the joins below, which wait for the worker threads to end.
        foreach (var w in workers)
            w.Done = true;
        foreach (var t in threads)
            t.Join();
        return 0;
    }

    private static Node StartNode(LoadOptions o, string data, int primary, bool first)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "VexaRush.Server.dll");
        // With a CPU list given, taskset becomes the program and dotnet its argument, which pins
        // the server to those CPUs.
        var info = new ProcessStartInfo(o.ServerCpus != null ? "taskset" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (o.ServerCpus != null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(o.ServerCpus);
            info.ArgumentList.Add("dotnet");
        }

        // Port 0 lets the system choose a free port, so the real UDP and HTTP ports are read back
        // from the node's output.
        string[] args =
        [
            dll, "--bind", "127.0.0.1", "--udp-port", "0", "--udp-alt-port", "-1", "--tcp-port", "-1", "--http-port", "0",
            "--data", data, "--max-rooms", "100000", "--cluster", "localhost", "--primary-silo-port", primary.ToString(CultureInfo.InvariantCulture),
            "--cluster-id", "load" + primary, "--silo-port", first ? primary.ToString(CultureInfo.InvariantCulture) : "0",
            // Every simulated client comes from 127.0.0.1: the per-address bounds would stop the run.
            "--max-connections-per-address", "1000000", "--connects-per-address", "1000000",
        ];
        foreach (var a in args)
            info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        var output = new List<string>();
        var ready = new TaskCompletionSource<(int, string)>();
        // Called for both output streams, possibly at the same time, hence the lock. A null line
        // marks the end of a stream.
        void Line(string? line)
        {
            if (line == null) return;
            lock (output) output.Add(line);
            var m = NodeLine().Match(line);
            if (m.Success)
                ready.TrySetResult((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value));
            else if (!stopping && line.Contains("warn", StringComparison.Ordinal) || line.Contains("fail", StringComparison.Ordinal))
                Console.WriteLine("server " + line);
        }

        // Both streams must be read for the whole run: a full pipe would block the server.
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            lock (output)
                throw new InvalidOperationException("a node did not start:\n" + string.Join("\n", output.TakeLast(20)));
        }

        var (udp, http) = ready.Task.Result;
        Console.WriteLine($"load: node {http} UDP {udp}");
        return new Node(p, udp, http, output);
    }

    private static void WaitForCluster(List<Node> nodes)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            try
            {
                // Counts the nodeId keys in the first node's listing. A failed request only means
                // not ready yet, and is tried again after 250 ms.
                var listed = http.GetStringAsync(nodes[0].Http + "/nodes").GetAwaiter().GetResult();
                if (Regex.Matches(listed, "\"nodeId\"").Count == nodes.Count)
                    return;
            }
            catch (HttpRequestException)
            {
            }

            Thread.Sleep(250);
        }

        throw new InvalidOperationException("the nodes did not form one cluster within 60 s");
    }

    private static TimeSpan Cpu(Process p)
    {
        // Process caches its figures, so without Refresh the second reading would repeat the
        // first.
        p.Refresh();
        return p.HasExited ? TimeSpan.Zero : p.TotalProcessorTime;
    }

    private static double Rss(Process p)
    {
        p.Refresh();
        // Converts bytes to units of 1024 * 1024, so 209715200 gives 200.
        return p.HasExited ? 0 : p.WorkingSet64 / 1048576.0;
    }

    /// <summary>
    /// Group 1 is the UDP port and group 2 the HTTP base address. This must match the server's
    /// start-up line; if that wording changes, StartNode waits 60 s and throws.
    /// </summary>
    [GeneratedRegex(@"cluster: node \w+ serves rooms at [^ ]+ UDP (\d+), TCP -?\d+; HTTP (http://[^\s]+)")]
    private static partial Regex NodeLine();
}

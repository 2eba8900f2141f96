using System.Diagnostics;
using System.Globalization;
using VexaRush.Rooms;

namespace VexaRush.Rooms.Load;

/// <summary>Starts the server process, runs the simulated clients on worker threads, and prints the figures.</summary>
internal static class LoadMode
{
    public static int Run(string[] args)
    {
        var o = LoadOptions.Parse(args);
        using var server = StartServer(o.ReportSeconds, out var ports, out var serverLines);
        var port = ports[0];
        Console.WriteLine($"load: {o.Clients} clients in rooms of {o.RoomSize}, {o.Workers} workers, {o.Seconds} s measured after {o.WarmupSeconds} s warm-up, server UDP port {port}");
        var clock = new SystemRoomClock();
        var workers = Enumerable.Range(0, o.Workers).Select(w => new Worker(w, o, clock, ports)).ToArray();
        for (var i = 0; i < o.Clients; i++)
            workers[i / o.RoomSize % o.Workers].Add(i);
        var threads = workers.Select(w => new Thread(w.Run) { IsBackground = true, Name = "load " + w.Index }).ToArray();
        foreach (var t in threads)
            t.Start();

        var started = Stopwatch.StartNew();
        while (workers.Sum(w => w.Active) < o.Clients && started.Elapsed < TimeSpan.FromSeconds(o.SetupTimeoutSeconds))
            Thread.Sleep(200);
        var active = workers.Sum(w => w.Active);
        Console.WriteLine($"load: {active} of {o.Clients} clients in full rooms after {started.Elapsed.TotalSeconds:F1} s");
        var loadProcess = Process.GetCurrentProcess();
        var loadCpuStart = loadProcess.TotalProcessorTime;

        Thread.Sleep(TimeSpan.FromSeconds(o.WarmupSeconds));
        foreach (var w in workers)
            w.ResetStats();
        server.StandardInput.WriteLine("RESET");
        server.StandardInput.Flush();
        var measureStart = clock.Now;
        var nextReport = measureStart + o.ReportSeconds;
        while (clock.Now - measureStart < o.Seconds)
        {
            Thread.Sleep(100);
            if (clock.Now < nextReport)
                continue;
            nextReport += o.ReportSeconds;
            Console.WriteLine(Worker.Line(workers, clock.Now - measureStart, interim: true));
        }

        var measured = clock.Now - measureStart;
        loadProcess.Refresh();
        Console.WriteLine($"load generator cpu%={(loadProcess.TotalProcessorTime - loadCpuStart).TotalSeconds / measured * 100:F0} working_set_mb={loadProcess.WorkingSet64 / 1048576.0:F0}");
        server.StandardInput.WriteLine("END"); // the server's window ends with the clients' measured one
        server.StandardInput.Flush();
        foreach (var w in workers)
            w.StopSending = true;
        Thread.Sleep(3000); // everything in flight arrives
        var summary = Worker.Line(workers, measured, interim: false);
        foreach (var w in workers)
            w.Done = true;
        foreach (var t in threads)
            t.Join();
        server.StandardInput.Close();
        server.WaitForExit(10_000);
        Console.WriteLine(summary);
        lock (serverLines)
        {
            foreach (var line in serverLines.Where(l => l.StartsWith("FINAL", StringComparison.Ordinal)))
                Console.WriteLine("server " + line);
        }

        return 0;
    }

    private static Process StartServer(double reportSeconds, out int[] ports, out List<string> lines)
    {
        var self = typeof(LoadMode).Assembly.Location;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(self);
        info.ArgumentList.Add("server");
        info.ArgumentList.Add(reportSeconds.ToString(CultureInfo.InvariantCulture));
        var p = Process.Start(info)!;
        var collected = new List<string>();
        var portSource = new TaskCompletionSource<int[]>();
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

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--clients": o.Clients = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--room-size": o.RoomSize = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--workers": o.Workers = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seconds": o.Seconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--warmup": o.WarmupSeconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--report": o.ReportSeconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--server-sockets": o.Sockets = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 1, 2); break;
                case "--connect-rate": o.ConnectRate = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--frame-hz": o.FrameHz = int.Parse(v, CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown flag " + args[i]);
            }
        }

        return o;
    }
}

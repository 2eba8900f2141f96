/*
 * Runs a room server in this process and reports its load as text lines. Run starts the host,
 * prints its ports, then takes a Snapshot each interval and prints the rates between it and the
 * one before. A background task reads commands from standard input: RESET moves the start of the
 * measured window, END stops the measuring, and the end of input also lets the process finish.
 * Each Snapshot.Take empties the core's processing histogram, so Run adds the pieces together in a
 * total to get the percentiles of the whole window.
 */
using System.Diagnostics;
using System.Globalization;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;

namespace VexaRush.Rooms.Load;

/// <summary>The measured server: a <see cref="RoomServerHost"/> on loopback that prints one figures line per interval
/// ("STATS ...") and a final one when its standard input closes or it gets SIGTERM.</summary>
internal static class ServerMode
{
    /// <summary>
    /// The interval is in seconds and flushMs in milliseconds. The order of output is PORT, STATS
    /// lines, ENDED, STALE, FINAL; the host goes on serving after FINAL until exit is set, and is
    /// disposed on return.
    /// </summary>
    public static int Run(double interval, double flushMs)
    {
        using var host = RoomServerHost.Start(new RoomServerHostOptions
        {
            UdpPort = 0,
            UdpAlternativePort = 0,
            TcpPort = -1,
            // Every simulated client comes from 127.0.0.1: the per-address bounds would stop the run.
            Server = new RoomServerOptions
            {
                MaxRooms = 100_000,
                MaxConnectionsPerAddress = int.MaxValue,
                ConnectsPerAddressPerSecond = 1e9,
                ConnectBurstPerAddress = 1e9,
                MaxRoomsPerAddress = int.MaxValue,
                SignInsPerAddressPerSecond = 1e9,
                SignInBurstPerAddress = 1e9,
                MissBudgetPerAddress = false,
                FlushIntervalSeconds = flushMs / 1000,
            },
        });
        // The options ask for port 0, which lets the system pick free ports, so whoever starts the
        // clients has to learn the numbers from this line.
        Console.WriteLine($"PORT {host.UdpPort} {host.UdpAlternativePort}");
        var stop = new ManualResetEventSlim();
        var exit = new ManualResetEventSlim();
        // Cancelling the default action keeps the process alive long enough to print the closing
        // figures. Setting exit as well means the last wait does not depend on standard input
        // closing.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); exit.Set(); };
        var process = Process.GetCurrentProcess();
        var last = Snapshot.Take(host, process);
        var total = new LatencyHistogram();
        var window = last;
        var windowStartSet = 0L;
        var windowLock = new object();
        // The load generator writes RESET when its measured window begins; the window figures start there.
        _ = Task.Run(() =>
        {
            while (Console.In.ReadLine() is { } line)
            {
                if (line == "RESET")
                    Interlocked.Exchange(ref windowStartSet, 1);
                else if (line == "END")
                    stop.Set();
            }

            stop.Set();
            exit.Set();
        });
        while (!stop.Wait(TimeSpan.FromSeconds(interval)))
        {
            var now = Snapshot.Take(host, process);
            lock (windowLock)
            {
                // Reading and clearing the flag in one step uses each RESET once. It takes effect
                // at the next interval, not on arrival: the samples gathered up to this snapshot
                // are dropped and the window starts here.
                if (Interlocked.Exchange(ref windowStartSet, 0) == 1)
                {
                    total.Reset();
                    window = now;
                }
                else
                {
                    total.Add(now.Processing);
                }
            }

            Console.WriteLine(now.Line(last));
            last = now;
        }

        var ended = host.InvokeAsync(core => string.Join(" ", core.Stats.EndedByCause
            .Select((n, i) => (n, i)).Where(x => x.n > 0).Select(x => $"{(DisconnectCause)x.i}={x.n}"))).GetAwaiter().GetResult();
        Console.WriteLine("ENDED " + ended);
        var (stale, shed) = host.InvokeAsync(core => (core.Stats.StatesStaleIn, core.Stats.StaleFramesShed)).GetAwaiter().GetResult();
        Console.WriteLine($"STALE states_stale_in={stale} stale_frames_shed={shed}");
        var end = Snapshot.Take(host, process);
        // The end snapshot holds only the samples since the last interval, so they join the total
        // before it replaces them in the final figures.
        total.Add(end.Processing);
        var w = end with { Processing = total };
        // The slice cuts the six characters "STATS " off the line. Passing window as the earlier
        // snapshot makes the rates averages over the whole window.
        Console.WriteLine("FINAL " + w.Line(window)[6..] + $" working_set_start_mb={window.WorkingSet / 1048576.0:F1} heap_start_mb={window.Heap / 1048576.0:F1}");
        exit.Wait(); // keep serving until the load generator is done draining
        return 0;
    }

    private sealed record Snapshot(double Time, long FramesIn, long MessagesIn, long BytesIn, long FramesOut,
        long MessagesOut, long BytesOut, TimeSpan Cpu, long WorkingSet, long Heap, int Connections, int Rooms,
        LatencyHistogram Processing)
    {
        public static Snapshot Take(RoomServerHost host, Process process)
        {
            // The counters belong to the core's thread: read (and reset the histogram) there.
            var s = host.InvokeAsync(core =>
            {
                // The samples are copied before the reset because the core goes on writing to its
                // own histogram after this call returns.
                var h = new LatencyHistogram();
                h.Add(core.Stats.Processing);
                core.Stats.Processing.Reset();
                return new Snapshot(host.Clock.Now, core.Stats.FramesIn, core.Stats.MessagesIn, core.Stats.BytesIn,
                    core.Stats.FramesOut, core.Stats.MessagesOut, core.Stats.BytesOut, TimeSpan.Zero, 0, 0,
                    core.ConnectionCount, core.RoomNames.Count, h);
            }).GetAwaiter().GetResult();
            // Process caches its figures; without a refresh, later snapshots would repeat the old
            // memory and processor values.
            process.Refresh();
            return s with
            {
                Cpu = process.TotalProcessorTime,
                WorkingSet = process.WorkingSet64,
                Heap = GC.GetTotalMemory(false),
            };
        }

        public string Line(Snapshot before)
        {
            var dt = Time - before.Time;
            string Rate(long now, long then) => ((now - then) / dt).ToString("F0", CultureInfo.InvariantCulture);
            // 100 means one processor core fully busy: 3 s of processor time over 2 s prints as
            // 150.
            var cpu = (Cpu - before.Cpu).TotalSeconds / dt * 100;
            return $"STATS t={Time:F0} connections={Connections} rooms={Rooms} frames_in/s={Rate(FramesIn, before.FramesIn)} " +
                   $"msgs_in/s={Rate(MessagesIn, before.MessagesIn)} msgs_out/s={Rate(MessagesOut, before.MessagesOut)} " +
                   $"frames_out/s={Rate(FramesOut, before.FramesOut)} bytes_in/s={Rate(BytesIn, before.BytesIn)} " +
                   $"bytes_out/s={Rate(BytesOut, before.BytesOut)} cpu%={cpu:F0} working_set_mb={WorkingSet / 1048576.0:F1} " +
                   $"heap_mb={Heap / 1048576.0:F1} processing_p50_ms={Ms(Processing.Percentile(0.5))} " +
                   $"processing_p99_ms={Ms(Processing.Percentile(0.99))} processing_max_ms={Processing.Max * 1000:F3}";
        }

        // The core's histogram ends at 1 s; a quantile in its last bucket is only known to be longer.
        private static string Ms(double seconds) =>
            seconds >= 1 ? ">1000" : (seconds * 1000).ToString("F3", CultureInfo.InvariantCulture);
    }
}

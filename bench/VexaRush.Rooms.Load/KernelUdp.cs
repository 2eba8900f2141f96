using System.Globalization;

namespace VexaRush.Rooms.Load;

/// <summary>
/// The kernel's own UDP figures (Linux): the namespace-wide counters of /proc/net/snmp, and the receive queue and
/// drop count of the server's sockets from /proc/net/udp and udp6. The counters are the whole machine's loopback
/// traffic, so other programs' UDP adds to them; the socket figures are the server's alone.
/// </summary>
internal static class KernelUdp
{
    /// <summary>The Udp counters of /proc/net/snmp that a load run reads.</summary>
    internal readonly record struct Counters(long InDatagrams, long OutDatagrams, long InErrors, long RcvbufErrors, long SndbufErrors)
    {
        public static Counters operator -(Counters a, Counters b) => new(a.InDatagrams - b.InDatagrams,
            a.OutDatagrams - b.OutDatagrams, a.InErrors - b.InErrors, a.RcvbufErrors - b.RcvbufErrors, a.SndbufErrors - b.SndbufErrors);
    }

    /// <summary>The sockets bound to one local port: how many, the bytes waiting in their receive queues, and the
    /// datagrams the kernel dropped at them (a full receive buffer) since they opened.</summary>
    internal readonly record struct PortSockets(int Sockets, long RxQueueBytes, long Drops);

    public static Counters? ReadCounters() => Read("/proc/net/snmp") is { } text ? ParseCounters(text) : null;

    public static PortSockets ReadPort(IReadOnlyCollection<int> ports)
    {
        var all = new PortSockets(0, 0, 0);
        foreach (var file in new[] { "/proc/net/udp", "/proc/net/udp6" })
        {
            if (Read(file) is { } text)
            {
                var p = ParsePort(text, ports);
                all = new PortSockets(all.Sockets + p.Sockets, all.RxQueueBytes + p.RxQueueBytes, all.Drops + p.Drops);
            }
        }

        return all;
    }

    /// <summary>The "Udp:" pair of lines of /proc/net/snmp (a header line of names, then one of values); null when
    /// they are missing.</summary>
    internal static Counters? ParseCounters(string snmp)
    {
        var lines = snmp.Split('\n').Where(l => l.StartsWith("Udp: ", StringComparison.Ordinal)).ToArray();
        if (lines.Length < 2)
            return null;
        var names = lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var values = lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        long Field(string name)
        {
            var i = Array.IndexOf(names, name);
            return i > 0 && i < values.Length && long.TryParse(values[i], CultureInfo.InvariantCulture, out var v) ? v : 0;
        }

        return new Counters(Field("InDatagrams"), Field("OutDatagrams"), Field("InErrors"), Field("RcvbufErrors"), Field("SndbufErrors"));
    }

    /// <summary>The sockets of a /proc/net/udp table whose local port is one of <paramref name="ports"/>. Columns:
    /// sl, local address:port (hex), remote, state, tx_queue:rx_queue (hex), ..., drops (the last).</summary>
    internal static PortSockets ParsePort(string table, IReadOnlyCollection<int> ports)
    {
        int sockets = 0;
        long queued = 0, drops = 0;
        foreach (var line in table.Split('\n').Skip(1))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 13)
                continue;
            var colon = f[1].LastIndexOf(':');
            if (colon < 0 || !int.TryParse(f[1].AsSpan(colon + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var port) ||
                !ports.Contains(port))
                continue;
            var q = f[4].Split(':');
            if (q.Length == 2 && long.TryParse(q[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rx))
                queued += rx;
            if (long.TryParse(f[^1], CultureInfo.InvariantCulture, out var d))
                drops += d;
            sockets++;
        }

        return new PortSockets(sockets, queued, drops);
    }

    private static string? Read(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>Samples the server sockets' receive queue on a thread of its own while the window is open: the queue is
/// where a frame waits before the server reads it, and where it is dropped when the queue is full.</summary>
internal sealed class RxQueueSampler : IDisposable
{
    private readonly int[] ports;
    private readonly Thread thread;
    private readonly ManualResetEventSlim stop = new();
    private readonly List<long> samples = [];

    public RxQueueSampler(int[] ports, TimeSpan every)
    {
        this.ports = ports;
        thread = new Thread(() =>
        {
            while (!stop.Wait(every))
            {
                var s = KernelUdp.ReadPort(this.ports);
                lock (samples)
                    samples.Add(s.RxQueueBytes);
            }
        })
        { IsBackground = true, Name = "rx queue sampler" };
        thread.Start();
    }

    /// <summary>Stops sampling; the mean, 99th percentile and largest of the sampled queue depths, in bytes.</summary>
    public (double Mean, long P99, long Max, int Samples) Finish()
    {
        stop.Set();
        thread.Join();
        lock (samples)
        {
            if (samples.Count == 0)
                return (0, 0, 0, 0);
            var sorted = samples.Order().ToArray();
            return (sorted.Average(), sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.99 * sorted.Length) - 1)], sorted[^1], sorted.Length);
        }
    }

    public void Dispose()
    {
        stop.Set();
        thread.Join();
        stop.Dispose();
    }
}

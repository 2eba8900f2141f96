namespace VexaRush.Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3 }

public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime, long Frame);

/// <summary>Where a device's log lines go.</summary>
public interface ILogSink
{
    void Write(string device, in LogEntry entry);
}

/// <summary>
/// The device's log. Lines go to every sink; the most recent lines are kept in memory
/// (for the on-screen log and for tests that check what was reported).
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = new();
    private readonly Queue<LogEntry> recent = new();
    private readonly Runtime? runtime;

    public Log(string device, Runtime? runtime = null)
    {
        Device = device;
        this.runtime = runtime;
    }

    public string Device { get; }
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;
    public int RecentCapacity { get; set; } = 2000;
    /// <summary>A copy of the most recent lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Recent
    {
        get { lock (sinks) return recent.ToArray(); }
    }
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    /// <summary>Raised for every line written, on the thread that wrote it.</summary>
    public event Action<LogEntry>? Written;

    public void AddSink(ILogSink sink) { lock (sinks) sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (sinks) sinks.Remove(sink); }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message, runtime?.Time.RealtimeSinceStartup ?? 0, runtime?.Time.FrameCount ?? 0);
        lock (sinks)
        {
            if (level == LogLevel.Error) ErrorCount++;
            if (level == LogLevel.Warning) WarningCount++;
            recent.Enqueue(entry);
            while (recent.Count > RecentCapacity) recent.Dequeue();
            foreach (var s in sinks) s.Write(Device, entry);
        }
        Written?.Invoke(entry);
    }

    public int Count(LogLevel level, string containing)
    {
        lock (sinks)
        {
            int n = 0;
            foreach (var e in recent)
                if (e.Level == level && e.Message.Contains(containing, StringComparison.Ordinal)) n++;
            return n;
        }
    }
}

/// <summary>Writes log lines to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(string device, in LogEntry entry) =>
        Console.Error.WriteLine($"[{entry.RealTime,8:F3}] {device} {entry.Level.ToString().ToUpperInvariant()}: {entry.Message}");
}

/// <summary>Appends log lines to an owner-only file; the file is opened once and flushed per line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        OwnerOnly.CreateFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        writer = new StreamWriter(OwnerOnly.Append(path)) { AutoFlush = true };
        Path = path;
    }

    public string Path { get; }

    public void Write(string device, in LogEntry entry) =>
        writer.WriteLine($"{DateTime.UtcNow:O} {device} {entry.Level.ToString().ToUpperInvariant()}: {entry.Message}");

    public void Dispose() => writer.Dispose();
}

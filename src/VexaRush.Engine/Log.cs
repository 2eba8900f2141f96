namespace VexaRush.Engine;

/// <summary>How serious a log line is; a log drops lines below its <see cref="Log.MinimumLevel"/>.</summary>
public enum LogLevel
{
    /// <summary>Detail for a developer chasing a fault.</summary>
    Debug = 0,
    /// <summary>Something a player did or the device decided, worth seeing in a normal log.</summary>
    Info = 1,
    /// <summary>Something went wrong and was handled; the device carries on.</summary>
    Warning = 2,
    /// <summary>Something went wrong that should not; scenario tests fail on an unexpected one.</summary>
    Error = 3,
}

/// <summary>One log line.</summary>
/// <param name="Level">How serious the line is.</param>
/// <param name="Message">The text, without the device's name or a timestamp.</param>
/// <param name="RealTime">Seconds of real time since the device started; 0 for a log with no device.</param>
/// <param name="Frame">The device's frame number when the line was written; 0 for a log with no device.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime, long Frame);

/// <summary>Where a device's log lines go.</summary>
public interface ILogSink
{
    /// <summary>Takes one line. Called under the log's lock, possibly from a network thread, so it must not block for long or write to the same log.</summary>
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

    /// <summary>Makes a log for a device; with no runtime the lines carry no time or frame.</summary>
    public Log(string device, Runtime? runtime = null)
    {
        Device = device;
        this.runtime = runtime;
    }

    /// <summary>The device's name, passed to every sink with each line.</summary>
    public string Device { get; }
    /// <summary>Lines below this level are dropped before they reach the sinks, the recent lines or the counts.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;
    /// <summary>How many lines <see cref="Recent"/> keeps; older ones are dropped first.</summary>
    public int RecentCapacity { get; set; } = 2000;
    /// <summary>A copy of the most recent lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Recent
    {
        get { lock (sinks) return recent.ToArray(); }
    }
    /// <summary>Errors written since the log was made (not bounded by <see cref="RecentCapacity"/>).</summary>
    public int ErrorCount { get; private set; }
    /// <summary>Warnings written since the log was made.</summary>
    public int WarningCount { get; private set; }

    /// <summary>Raised for every line written, on the thread that wrote it.</summary>
    public event Action<LogEntry>? Written;

    /// <summary>Sends every later line to <paramref name="sink"/> as well; safe from any thread.</summary>
    public void AddSink(ILogSink sink) { lock (sinks) sinks.Add(sink); }

    /// <summary>Writes a line at <see cref="LogLevel.Debug"/>.</summary>
    public void Debug(string message) => Write(LogLevel.Debug, message);
    /// <summary>Writes a line at <see cref="LogLevel.Info"/>.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>Writes a line at <see cref="LogLevel.Warning"/>.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);
    /// <summary>Writes a line at <see cref="LogLevel.Error"/>; scenario tests fail on unexpected ones.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a line from any thread: counted, kept among the recent lines, sent to every sink, then <see cref="Written"/> raised.</summary>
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

    /// <summary>How many of the recent lines have <paramref name="level"/> and contain <paramref name="containing"/> (ordinal match).</summary>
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
    /// <inheritdoc/>
    public void Write(string device, in LogEntry entry) =>
        Console.Error.WriteLine($"[{entry.RealTime,8:F3}] {device} {entry.Level.ToString().ToUpperInvariant()}: {entry.Message}");
}

/// <summary>Appends log lines to an owner-only file; the file is opened once and flushed per line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    /// <summary>Opens <paramref name="path"/> for appending, making its folder; other processes may read it meanwhile.</summary>
    public FileLogSink(string path)
    {
        OwnerOnly.CreateFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        writer = new StreamWriter(OwnerOnly.Append(path)) { AutoFlush = true };
        Path = path;
    }

    /// <summary>The file the lines go to, as given.</summary>
    public string Path { get; }

    /// <summary>Appends the line with a UTC timestamp.</summary>
    public void Write(string device, in LogEntry entry) =>
        writer.WriteLine($"{DateTime.UtcNow:O} {device} {entry.Level.ToString().ToUpperInvariant()}: {entry.Message}");

    /// <summary>Closes the file; no line may be written after.</summary>
    public void Dispose() => writer.Dispose();
}

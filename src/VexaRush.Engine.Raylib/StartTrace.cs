using System.Diagnostics;

namespace VexaRush.Engine.Raylib;

/// <summary>
/// Marks along the way from the process's start to the first frame, for finding where start-up time goes. Off
/// unless the environment variable <see cref="ENVIRONMENT_VARIABLE"/> is 1: then each mark is written into the
/// device's log at debug level with the seconds since the process started, and players never see it otherwise.
/// Marks made before the log exists are kept and written once it is given.
/// </summary>
public sealed class StartTrace
{
    public const string ENVIRONMENT_VARIABLE = "VEXARUSH_TRACE_START";

    private readonly List<(double seconds, string what)> early = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    // Seconds from the process's start to the stopwatch's; read once, since asking the system costs a little.
    private readonly double offset;
    private Log? log;

    private StartTrace(bool enabled)
    {
        Enabled = enabled;
        if (enabled) offset = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
    }

    /// <summary>A trace that is on when the environment asks for it.</summary>
    public static StartTrace FromEnvironment() => new(Environment.GetEnvironmentVariable(ENVIRONMENT_VARIABLE) == "1");

    /// <summary>A trace that records nothing.</summary>
    public static StartTrace Off { get; } = new(false);

    public bool Enabled { get; }

    /// <summary>Writes this and every later mark into <paramref name="deviceLog"/>.</summary>
    public void WriteTo(Log deviceLog)
    {
        if (!Enabled) return;
        lock (early)
        {
            log = deviceLog;
            foreach (var (seconds, what) in early) Write(seconds, what);
            early.Clear();
        }
    }

    /// <summary>Notes that <paramref name="what"/> has just happened. Safe from any thread.</summary>
    public void Mark(string what)
    {
        if (!Enabled) return;
        double seconds = offset + clock.Elapsed.TotalSeconds;
        lock (early)
        {
            if (log == null) early.Add((seconds, what));
            else Write(seconds, what);
        }
    }

    /// <summary>What the runtime has done so far: assemblies loaded, methods compiled and the time the JIT took.</summary>
    public static string RuntimeCounts() => FormattableString.Invariant(
        $"{AppDomain.CurrentDomain.GetAssemblies().Length} assemblies, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {System.Runtime.JitInfo.GetCompilationTime().TotalSeconds:0.000} s");

    private void Write(double seconds, string what) =>
        log!.Debug(FormattableString.Invariant($"Start: {seconds:0.000} s {what}."));
}

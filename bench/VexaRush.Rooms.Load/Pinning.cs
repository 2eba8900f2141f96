using System.Diagnostics;
using System.Globalization;

namespace VexaRush.Rooms.Load;

/// <summary>A CPU list as taskset and /proc write it ("0,1", "2-14", "0-3,8").</summary>
internal static class CpuList
{
    /// <summary>The CPUs listed, or null when the text is not a CPU list.</summary>
    public static SortedSet<int>? Parse(string text)
    {
        var cpus = new SortedSet<int>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            var range = part.Split('-');
            if (range.Length > 2 ||
                !int.TryParse(range[0], NumberStyles.None, CultureInfo.InvariantCulture, out var from) ||
                !int.TryParse(range[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var to) || to < from || to > 4095)
                return null;
            for (var c = from; c <= to; c++)
                cpus.Add(c);
        }

        return cpus.Count > 0 ? cpus : null;
    }
}

/// <summary>
/// Pins whole processes. Setting an affinity from inside a .NET process reaches only the thread that asks, and the
/// runtime's GC, finalizer and JIT threads already run by then, so a process is pinned by starting it under taskset
/// (every thread it ever makes inherits the mask), and the pinning is checked thread by thread in /proc.
/// </summary>
internal static class Pinning
{
    private const string PinnedVariable = "VEXARUSH_LOAD_PINNED_TO";

    /// <summary>When <paramref name="cpus"/> is set and this process was not started on them, starts this same
    /// command again under taskset and returns its exit code; otherwise null (go on here).</summary>
    public static int? RestartPinned(string? cpus)
    {
        if (cpus == null || !OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(PinnedVariable) == cpus)
            return null;
        var info = new ProcessStartInfo("taskset") { UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(cpus);
        foreach (var a in SelfCommand())
            info.ArgumentList.Add(a);
        foreach (var a in Environment.GetCommandLineArgs()[1..])
            info.ArgumentList.Add(a);
        info.Environment[PinnedVariable] = cpus;
        using var child = Process.Start(info) ?? throw new InvalidOperationException("taskset did not start");
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>The program and leading arguments that start this program again: "dotnet x.dll" or the app host.</summary>
    public static List<string> SelfCommand()
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var dll = typeof(Pinning).Assembly.Location;
        return Path.GetFileNameWithoutExtension(host) == "dotnet" ? [host, dll] : [host];
    }

    /// <summary>One line saying on which CPUs the threads of process <paramref name="pid"/> may run, and whether
    /// every one of them stays inside <paramref name="wanted"/>.</summary>
    public static string Check(string who, int pid, string? wanted)
    {
        var lists = ThreadCpuLists(pid);
        if (lists.Count == 0)
            return $"pinning {who}: cannot read /proc/{pid}/task";
        var distinct = lists.Distinct().ToList();
        var summary = string.Join(" | ", distinct.Select(l => $"{l} ({lists.Count(x => x == l)} threads)"));
        if (wanted == null)
            return $"pinning {who}: none asked; {summary}";
        var want = CpuList.Parse(wanted)!;
        // The server GC binds each heap's thread to one CPU of the process's set: inside the set is pinned.
        var ok = distinct.All(l => CpuList.Parse(l) is { } got && got.IsSubsetOf(want));
        return $"pinning {who}: {(ok ? "ok" : "NOT PINNED")}, asked {wanted}, {lists.Count} threads: {summary}";
    }

    private static List<string> ThreadCpuLists(int pid)
    {
        var result = new List<string>();
        try
        {
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                try
                {
                    var line = File.ReadLines(Path.Combine(task, "status")).FirstOrDefault(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal));
                    if (line != null)
                        result.Add(line["Cpus_allowed_list:".Length..].Trim());
                }
                catch (IOException)
                {
                    // the thread ended while we looked
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return result;
    }
}

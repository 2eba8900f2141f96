using VexaRush.Replays;

namespace VexaRush.Sim;

// Fairness from the replays: every device's replay of a race is written to the run's replay folder, read back from
// its file, and compared with the others (course, results, hits within the comparison's stated time bound).
public sealed partial class SimRoom
{
    /// <summary>Devices' replays compared, over every race.</summary>
    public int ReplaysCompared { get; private set; }
    /// <summary>Races whose devices' replays disagree.</summary>
    public int ReplayMismatches { get; private set; }

    // The replay of each device compared last, so that a device that recorded nothing of a race is not compared
    // with its record of the one before.
    private readonly Dictionary<SimDevice, Replay> replaysCompared = new();

    private void CompareReplays(int race, List<string> problems)
    {
        var read = new List<(string device, Replay replay)>();
        foreach (var d in Devices)
        {
            if (d.Gone || !d.Systems.Initialized || d.Systems.GetSystem<ReplayRecorderSystem>()?.LastReplay is not { } replay) continue;
            if (replaysCompared.TryGetValue(d, out var last) && ReferenceEquals(last, replay)) continue;
            replaysCompared[d] = replay;
            string path = Path.Combine(options.ReplaysFolder ?? Path.GetTempPath(), $"room{index + 1}-race{race}-{d.Name}{ReplayFile.EXTENSION}");
            try
            {
                File.WriteAllBytes(path, ReplayFile.Write(replay));
                read.Add((d.Name, ReplayFile.ReadFile(path)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
            {
                problems.Add($"{d.Name} replay not written or read: {e.Message}");
            }
        }
        if (read.Count < 2) return;
        ReplaysCompared += read.Count;
        var differences = ReplayComparison.Differences(read);
        if (differences.Count == 0) return;
        ReplayMismatches++;
        problems.AddRange(differences.Take(5).Select(p => "replay: " + p));
    }
}

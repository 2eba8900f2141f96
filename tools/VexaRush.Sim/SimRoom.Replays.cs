using VexaRush.Replays;

namespace VexaRush.Sim;

// Fairness from the replays: every device's replay of a race is written to the run's replay folder the moment the
// device completes it, and only its path is kept; when the room's race is judged the files of that race are read
// back and compared with each other (course, results, hits within the comparison's stated time bound).
public sealed partial class SimRoom
{
    /// <summary>Devices' replays compared, over every race.</summary>
    public int ReplaysCompared { get; private set; }
    /// <summary>Races whose devices' replays disagree.</summary>
    public int ReplayMismatches { get; private set; }

    // The recorder each device's replays come from (a scene built again brings a new one), and the files written
    // since the last race was judged, with the race each was written in.
    private readonly Dictionary<SimDevice, ReplayRecorderSystem> recorders = new();
    private readonly List<(int race, SimDevice device, string path)> replayFiles = new();
    private readonly List<string> replayProblems = new();

    /// <summary>Follows the recorder of every device's current scene; called on each frame of a race.</summary>
    private void FollowRecorders()
    {
        foreach (var d in Devices)
        {
            if (d.Gone || !d.Systems.Initialized || d.Systems.GetSystem<ReplayRecorderSystem>() is not { } recorder) continue;
            if (recorders.TryGetValue(d, out var known) && ReferenceEquals(known, recorder)) continue;
            recorders[d] = recorder;
            var device = d;
            recorder.Completed += replay => WriteReplay(device, replay);
        }
    }

    private void WriteReplay(SimDevice d, Replay replay)
    {
        int number = race?.Number ?? 0;
        string path = Path.Combine(options.ReplaysFolder ?? Path.GetTempPath(), $"room{index + 1}-race{number}-{d.Name}{ReplayFile.EXTENSION}");
        try
        {
            File.WriteAllBytes(path, ReplayFile.Write(replay));
            replayFiles.Add((number, d, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            replayProblems.Add($"{d.Name} replay not written: {e.Message}");
        }
    }

    private void CompareReplays(int race, List<string> problems)
    {
        problems.AddRange(replayProblems);
        replayProblems.Clear();
        var read = new List<(string device, Replay replay)>();
        // In the room's device order, as the comparison names them; a device that recorded nothing of this race is
        // not compared with its record of another.
        foreach (var d in Devices)
        {
            if (d.Gone || !d.Systems.Initialized) continue;
            int at = replayFiles.FindLastIndex(f => f.race == race && f.device == d);
            if (at < 0) continue;
            string path = replayFiles[at].path;
            try
            {
                read.Add((d.Name, ReplayFile.ReadFile(path)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
            {
                problems.Add($"{d.Name} replay not read: {e.Message}");
            }
        }
        replayFiles.RemoveAll(f => f.race <= race);
        if (read.Count < 2) return;
        ReplaysCompared += read.Count;
        var differences = ReplayComparison.Differences(read);
        if (differences.Count == 0) return;
        ReplayMismatches++;
        problems.AddRange(differences.Take(5).Select(p => "replay: " + p));
    }
}

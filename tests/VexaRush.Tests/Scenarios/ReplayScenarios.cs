using VexaRush.Replays;
using static VexaRush.Tests.Scenarios.RaceRoom;

namespace VexaRush.Tests.Scenarios;

/// <summary>Every device records the race it shows, and the records of one race agree.</summary>
public class ReplayScenarios
{
    private static ReplayRecorderSystem Replays(ScenarioDevice d) => d.Get<ReplayRecorderSystem>();

    [Fact]
    public void three_devices_record_one_race_alike_and_each_replay_survives_its_file()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 27 });
        var devices = room.AddPlayers("ada", "bo", "cy");
        room.EveryoneReady(devices);
        room.WaitForScreen("every device shows the results", States.EndScreen, devices);

        var replays = devices.Select(d => (d.Name, Replays(d).LastReplay ?? throw new Xunit.Sdk.XunitException($"{d.Name} kept no replay"))).ToList();
        Assert.Empty(ReplayComparison.Differences(replays));

        var master = replays[0].Item2;
        var ranking = Ranking(devices[0]);
        Assert.Equal(ranking.Length, master.Results.Count);
        Assert.Equal(ranking, master.Results.Select(r => master.Runners[r.Runner].UserId).ToArray());
        Assert.Equal(devices[0].Get<VexaRoundPropsSystem>().Props.Seed, master.Seed);
        // Every runner of the race was sampled through the race, at about the room's 20 states a second.
        foreach (var r in master.Runners)
            Assert.True(r.Track.Count > 20 * (master.Duration - master.StartTime) * 0.8f, $"{r.Name}: {r.Track.Count} samples in {master.Duration:F1} s");
        Assert.Contains(master.Events, e => e.Kind == ReplayEventKind.Finish);

        var back = replays.Select(x => (x.Name, ReplayFile.Read(ReplayFile.Write(x.Item2)))).ToList();
        Assert.Empty(ReplayComparison.Differences(back));
    }
}

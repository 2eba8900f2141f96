using System.Numerics;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.PowerUps;
using VexaRush.Race;
using VexaRush.Race.Play;
using VexaRush.Replays;
using static VexaRush.Tests.Scenarios.RaceRoom;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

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

    private static void StepUntil(Runtime runtime, string step, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !done(); i++) runtime.Step(1f / 60f);
        Assert.True(done(), $"not within {maxFrames} frames: {step}");
    }

    /// <summary>A private race of three in which ada's missile stuns bo, to the results.</summary>
    private static ScenarioDevice[] RaceWithAHit(RaceRoom room)
    {
        var devices = room.AddPlayers("ada", "bo", "cy");
        var (ada, bo) = (devices[0], devices[1]);
        room.WaitForScreen("on the launchpad", States.Home, devices, 300);
        room.ChooseMode(ada, VexaConstants.MatchmakingMode.PRIVATE);
        room.Scenario.StepUntil("the room is in private mode",
            () => devices.All(d => d.Get<VexaRoundPropsSystem>().Props.MatchmakingMode == VexaConstants.MatchmakingMode.PRIVATE), 200);
        room.EveryoneReady(devices);
        room.WaitForScreen("the race runs", States.Gameplay, devices, 1200);
        room.Scenario.StepUntil("the countdown has run out", () => devices.All(d => Gameplay(d).localRoundTicked), 600);
        room.Scenario.StepFor(0.5);
        var shooter = ada.Get<VexaRunnerPropsSystem>().GetRunnerForUser(ada.UserId)!.Runner;
        var p = shooter.Transform.Position;
        bo.Get<VexaRunnerPropsSystem>().GetRunnerForUser(bo.UserId)!.Runner.UpdatePosition(new Vector2(p.X + 2.5f, p.Y));
        room.Scenario.Step(1);
        // cy out of the missile's way, behind the shooter.
        p = shooter.Transform.Position;
        devices[2].Get<VexaRunnerPropsSystem>().GetRunnerForUser(devices[2].UserId)!.Runner.UpdatePosition(new Vector2(p.X - 3f, p.Y));
        room.Scenario.Step(1);
        var powerUps = ada.Get<VexaPowerUpSystem>();
        powerUps.CurrentPowerUp = PowerUpType.Missile;
        powerUps.UseCurrentPowerUp();
        room.Scenario.StepUntil("bo is stunned on every device",
            () => devices.All(d => d.Get<VexaRunnerPropsSystem>().GetRunnerForUser(bo.UserId)!.RunnerState == RunnerState.Stunned), 200);
        room.WaitForScreen("every device shows the results", States.EndScreen, devices);
        return devices;
    }

    [Fact]
    public void a_hit_is_recorded_alike_on_every_device_and_playback_shows_it_and_the_finish_order()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 31 });
        var devices = RaceWithAHit(room);
        var replays = devices.Select(d => (d.Name, Replays(d).LastReplay!)).ToList();
        Assert.Empty(ReplayComparison.Differences(replays));
        var replay = ReplayFile.Read(ReplayFile.Write(replays[2].Item2));
        int bo = replay.RunnerIndex(devices[1].UserId);
        var hit = Assert.Single(replay.Events, e => e.Kind == ReplayEventKind.Hit && e.Runner == bo && e.State == (byte)RunnerState.Stunned);
        Assert.Contains(replay.Events, e => e.Kind == ReplayEventKind.Hazard && (PowerUpType)e.PowerUp == PowerUpType.Missile);

        // Watched on another device, one with no room at all.
        var runtime = new Runtime(new RuntimeOptions { Name = "viewer", RandomSeed = 1, ThrowOnComponentException = true });
        ReplayScene.Register(runtime);
        ReplayScene.Open(runtime, replay, null, ReplayScene.NAME);
        runtime.Step(1f / 60f);
        runtime.Step(1f / 60f);
        var viewer = runtime.Scenes.ActiveScene.FindObjectOfType<ReplayViewer>()!;
        var playback = viewer.Playback!;
        var finished = new List<int>();
        for (int i = 0; i < viewer.Views.Count; i++)
        {
            int index = i;
            viewer.Views[i].AddStateChangedCallback(s => { if (s == RunnerState.Finishing && !finished.Contains(index)) finished.Add(index); });
        }

        playback.Seek(hit.Time - 0.5f);
        playback.SetSpeed(0.25f);
        StepUntil(runtime, "the hit's time has come", () => playback.Time >= hit.Time + 0.05f, 600);
        Assert.Equal(RunnerState.Stunned, viewer.Views[bo].CurrentState);
        playback.Seek(hit.Time - 0.1f);
        runtime.Step(1f / 60f);
        Assert.NotEqual(RunnerState.Stunned, viewer.Views[bo].CurrentState);

        playback.SetSpeed(4f);
        StepUntil(runtime, "the replay has played to its end", () => playback.AtEnd, 20_000);
        Assert.Equal(replay.Results.Select(r => r.Runner), finished);
        // Held at the last samples, never carried past them.
        for (int i = 0; i < viewer.Views.Count; i++)
            Assert.Equal(replay.Runners[i].Track.Xs[^1], viewer.Views[i].Transform.Position.X, 0.001f);
    }
}

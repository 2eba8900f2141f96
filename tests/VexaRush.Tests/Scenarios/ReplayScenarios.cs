/*
 * Runs whole races on several devices and checks the replays they record and the viewer that plays
 * them. A RaceRoom brings the devices to the end screen, where each device's ReplayRecorderSystem
 * offers its LastReplay; ReplayComparison then lists where the replays of one race differ.
 * Playback is tested in a bare Runtime with no room, and in a ReplayOverlay, whose Viewer is a
 * runtime of its own above the room's screen. The overlay tests note the room's name before
 * opening and compare it after closing, since watching must not cost the player the room. Fixed
 * seeds set up the races.
 */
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

        // Throws with the device's name, so a missing replay says whose it is and does not surface
        // as a null further on.
        var replays = devices.Select(d => (d.Name, Replays(d).LastReplay ?? throw new Xunit.Sdk.XunitException($"{d.Name} kept no replay"))).ToList();
        Assert.Empty(ReplayComparison.Differences(replays));

        var master = replays[0].Item2;
        var ranking = Ranking(devices[0]);
        Assert.Equal(ranking.Length, master.Results.Count);
        // A result holds an index into Runners and not a user id, so it is looked up there before
        // the order is compared with the end screen's ranking.
        Assert.Equal(ranking, master.Results.Select(r => master.Runners[r.Runner].UserId).ToArray());
        Assert.Equal(devices[0].Get<VexaRoundPropsSystem>().Props.Seed, master.Seed);
        // Every runner of the race was sampled through the race, at about the room's 20 states a second.
        foreach (var r in master.Runners)
            Assert.True(r.Track.Count > 20 * (master.Duration - master.StartTime) * 0.8f, $"{r.Name}: {r.Track.Count} samples in {master.Duration:F1} s");
        Assert.Contains(master.Events, e => e.Kind == ReplayEventKind.Finish);

        // Sends each replay through its file bytes and back; the copies must agree with one
        // another as the recorded ones did.
        var back = replays.Select(x => (x.Name, ReplayFile.Read(ReplayFile.Write(x.Item2)))).ToList();
        Assert.Empty(ReplayComparison.Differences(back));
    }

    /// <summary>
    /// Steps a runtime that belongs to no room, at 60 frames to the second, so 600 frames are 10
    /// seconds. The condition is tested before each step, so one that already holds costs no frame,
    /// and again after the loop, so one met on the last frame still passes.
    /// </summary>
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
        // The mode is set on ada and has to reach the others before anyone gets ready, or a race
        // could start under the earlier mode.
        room.Scenario.StepUntil("the room is in private mode",
            () => devices.All(d => d.Get<VexaRoundPropsSystem>().Props.MatchmakingMode == VexaConstants.MatchmakingMode.PRIVATE), 200);
        room.EveryoneReady(devices);
        room.WaitForScreen("the race runs", States.Gameplay, devices, 1200);
        // The gameplay screen comes up before the countdown ends, so the screen alone does not
        // mean that the runners are off.
        room.Scenario.StepUntil("the countdown has run out", () => devices.All(d => Gameplay(d).localRoundTicked), 600);
        room.Scenario.StepFor(0.5);
        var shooter = ada.Get<VexaRunnerPropsSystem>().GetRunnerForUser(ada.UserId)!.Runner;
        var p = shooter.Transform.Position;
        // bo's runner is moved on bo's own device, to 2.5 ahead of the shooter at the same height,
        // in the missile's path. With the shooter at x = 10, bo goes to 12.5.
        bo.Get<VexaRunnerPropsSystem>().GetRunnerForUser(bo.UserId)!.Runner.UpdatePosition(new Vector2(p.X + 2.5f, p.Y));
        room.Scenario.Step(1);
        // cy out of the missile's way, behind the shooter.
        p = shooter.Transform.Position;
        devices[2].Get<VexaRunnerPropsSystem>().GetRunnerForUser(devices[2].UserId)!.Runner.UpdatePosition(new Vector2(p.X - 3f, p.Y));
        room.Scenario.Step(1);
        var powerUps = ada.Get<VexaPowerUpSystem>();
        // Puts the missile straight into ada's hand, so the scenario does not depend on what she
        // would pick up.
        powerUps.CurrentPowerUp = PowerUpType.Missile;
        powerUps.UseCurrentPowerUp();
        // The stun wears off, so this waits for a step at which all the devices show it together.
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
        // Takes cy's replay, recorded by neither the shooter nor the runner that was hit, and
        // plays it from its file form.
        var replay = ReplayFile.Read(ReplayFile.Write(replays[2].Item2));
        // The same index picks bo's runner in the replay and bo's view in the viewer, so Views
        // must keep the order of Runners.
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
            // A for loop's variable is shared by the lambdas made in it; without this copy they
            // would all see its final value. Contains keeps a runner that enters Finishing again
            // from being listed twice.
            int index = i;
            viewer.Views[i].AddStateChangedCallback(s => { if (s == RunnerState.Finishing && !finished.Contains(index)) finished.Add(index); });
        }

        // The course look's parallax hills, as the race hangs them under its camera.
        Assert.Equal(3, runtime.Scenes.ActiveScene.FindObjectsOfType<VexaRush.Race.Display.VexaSpriteParallax>().Length);
        var missile = replay.Events.First(e => e.Kind == ReplayEventKind.Hazard && (PowerUpType)e.PowerUp == PowerUpType.Missile);
        // Counts active looks alone, because one that exists but is hidden is not on screen.
        bool MissileShown() => runtime.Scenes.ActiveScene.FindObjectsOfType<VexaRush.Art.RaceMissileLook>().Any(l => l.GameObject.ActiveInHierarchy);
        Assert.False(MissileShown());
        playback.Seek(missile.Time + 0.02f);
        runtime.Step(1f / 60f);
        Assert.True(MissileShown());

        // From 0.5 s before the hit to 0.05 s after it is 0.55 s of race time. At quarter speed
        // that takes 2.2 s, about 132 frames, well inside the 600 allowed.
        playback.Seek(hit.Time - 0.5f);
        playback.SetSpeed(0.25f);
        StepUntil(runtime, "the hit's time has come", () => playback.Time >= hit.Time + 0.05f, 600);
        Assert.Equal(RunnerState.Stunned, viewer.Views[bo].CurrentState);
        Assert.False(MissileShown());
        // Going back before the hit must undo the stun, so the state has to follow from the
        // playback time and not linger from what was shown last.
        playback.Seek(hit.Time - 0.1f);
        runtime.Step(1f / 60f);
        Assert.NotEqual(RunnerState.Stunned, viewer.Views[bo].CurrentState);

        playback.SetSpeed(4f);
        StepUntil(runtime, "the replay has played to its end", () => playback.AtEnd, 20_000);
        // Runner indices in the order in which they reached Finishing, compared with the recorded
        // places.
        Assert.Equal(replay.Results.Select(r => r.Runner), finished);
        // Held at the last samples, never carried past them.
        for (int i = 0; i < viewer.Views.Count; i++)
            Assert.Equal(replay.Runners[i].Track.Xs[^1], viewer.Views[i].Transform.Position.X, 0.001f);
    }

    /// <summary>
    /// Gives null while there is no overlay, no viewer, no viewer scene, or a viewer whose Playback
    /// is not ready yet, so waiting for non-null covers the whole opening.
    /// </summary>
    private static ReplayViewer? Watching(ScenarioDevice d) =>
        ReplayOverlay.For(d.Runtime)?.Viewer?.Scenes.ActiveScene.FindObjectOfType<ReplayViewer>() is { Playback: not null } v ? v : null;

    /// <summary>
    /// Reads the message the viewer shows in place of a replay; null for as long as no such view is
    /// up.
    /// </summary>
    private static string? Problem(ScenarioDevice d) =>
        ReplayOverlay.For(d.Runtime)?.Viewer?.Scenes.ActiveScene.FindObjectOfType<ReplayProblemView>()?.problem?.Message;

    /// <summary>
    /// The fault: the viewer replaced the game scene and came back through start-up, which left the room (and, for its
    /// master, stopped the room's game step) and put the player in a new one.
    /// </summary>
    [Fact]
    public void the_master_watches_the_replay_over_the_end_screen_and_leaves_it_in_the_same_room()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 29 });
        var devices = room.AddPlayers("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        room.EveryoneReady(devices);
        room.WaitForScreen("every device shows the results", States.EndScreen, devices);
        // The case depends on ada being the master, whose absence would stop the room's game step,
        // so that is checked before anything else.
        Assert.True(ada.IsMaster);
        string code = ada.RoomName!;
        int loads = ada.GameSceneLoads;

        room.Tap(ada, EndScreen(ada).replayButton);
        room.Scenario.StepUntil("ada watches the race again", () => Watching(ada) != null, 60);
        Assert.True(Watching(ada)!.Playback!.Replay.RunnerIndex(bo.UserId) >= 0);
        // Played out, the viewer lists the places as the end screen under it does.
        var shown = EndScreen(ada).runnerResultViews.Where(v => v.GameObject.ActiveInHierarchy)
            .Select((v, i) => ((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), v.nameText!.Text, v.timeText!.Text)).ToList();
        // Without this, two empty lists would count as equal in the comparison below.
        Assert.NotEmpty(shown);
        var watching = Watching(ada)!;
        Assert.False(watching.ShowsResults);
        // A scrub that ends just past the last finish, short of the timeline's end, shows them too.
        float lastFinish = watching.Playback!.Markers.Where(m => m.Kind == ReplayEventKind.Finish).Max(m => m.Time);
        // Paused so that the time stays just past the last finish. Left running, playback could
        // reach its end, and the results would then show for that reason instead.
        watching.Playback.Paused = true;
        watching.Playback.Seek(lastFinish + 0.01f);
        room.Scenario.StepFor(0.1);
        Assert.False(watching.Playback.AtEnd);
        Assert.True(watching.ShowsResults);
        Assert.Equal(shown, watching.ResultRows());
        watching.Playback.Paused = false;
        // The end screen's buttons lie under the viewer: a click there is the viewer's, not the room's.
        room.Tap(ada, EndScreen(ada).continueButton);
        Assert.False(EndScreen(ada).clickedNext);
        // Time for the room to drop ada if watching had disturbed her connection; she must still
        // share it with bo afterwards.
        room.Scenario.StepFor(2);
        Assert.True(ada.IsInRoomOf(bo));

        ada.Input.Tap(Key.Escape);
        // The pattern needs an overlay that exists and is closed; a missing overlay would not
        // satisfy it.
        room.Scenario.StepUntil("ada has left the replay", () => ReplayOverlay.For(ada.Runtime) is { IsOpen: false }, 30);
        room.Scenario.StepFor(1);
        Assert.Equal(States.EndScreen, Screen(ada));
        Assert.Equal(code, ada.RoomName);
        // An unchanged count shows that closing the viewer uncovered the old game scene and did
        // not load a new one.
        Assert.Equal(loads, ada.GameSceneLoads);
        Assert.True(ada.IsMaster && ada.IsInRoomOf(bo));
        // Escape closed the viewer only; the end screen takes its input again.
        room.Tap(ada, EndScreen(ada).continueButton);
        Assert.True(EndScreen(ada).clickedNext);
    }

    /// <summary>
    /// The fault: the room's music and cues went on sounding under the viewer, over the race being watched.
    /// </summary>
    [Fact]
    public void the_room_is_silent_under_the_viewer_which_plays_no_sound_and_the_room_sounds_again_after()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 31 });
        var devices = room.AddPlayers("ada", "bo");
        var ada = devices[0];
        room.EveryoneReady(devices);
        room.WaitForScreen("every device shows the results", States.EndScreen, devices);
        // Fails here if the device's audio is not a recorder, since the checks below read its log.
        var sound = Assert.IsType<AudioRecorder>(Audio.For(ada.Runtime));

        // Opened before the end music's delayed start: that start falls under the viewer.
        room.Tap(ada, EndScreen(ada).replayButton);
        room.Scenario.StepUntil("ada watches the race again", () => Watching(ada) != null, 60);
        Assert.True(sound.Paused);
        var playback = Watching(ada)!.Playback!;
        // Plays the race from its start at four times the speed, so that the whole of it passes
        // under the viewer.
        playback.Seek(playback.Start);
        playback.SetSpeed(4f);
        room.Scenario.StepUntil("the whole race has played again", () => playback.AtEnd, 3000);
        // Waits out the end music's delay on top of the playback, so its start is sure to fall
        // while the viewer is open.
        room.Scenario.StepFor(VexaRush.Scenes.GameScene.END_MUSIC_DELAY);

        var records = sound.Records;
        // What follows the last Pause in the log happened under the viewer, which is still open at
        // this point.
        int paused = records.ToList().FindLastIndex(r => r.Action == AudioAction.Pause);
        var underViewer = records.Skip(paused + 1).Where(r => r.Action is AudioAction.OneShot or AudioAction.Loop or AudioAction.Music).ToList();
        // Makes sure there is something to judge, because Assert.All passes on an empty list. The
        // end music must be among the starts, and each start must be marked Held.
        Assert.Contains(underViewer, r => r.Action == AudioAction.Music);
        Assert.All(underViewer, r => Assert.True(r.Held, $"{r.Clip} was heard under the viewer"));
        // The viewer's runtime has its own audio, apart from the room's, so its silence is checked
        // separately.
        var viewerSound = Assert.IsType<AudioRecorder>(Audio.For(ReplayOverlay.For(ada.Runtime)!.Viewer!));
        Assert.True(viewerSound.PlayCount == 0, string.Join(", ", viewerSound.Plays.Select(p => p.Clip)));

        ada.Input.Tap(Key.Escape);
        room.Scenario.StepUntil("ada has left the replay", () => ReplayOverlay.For(ada.Runtime) is { IsOpen: false }, 30);
        Assert.False(sound.Paused);
        // Looks at pauses and resumes alone, because sounds logged after the resume would
        // otherwise be the last records.
        Assert.Equal(AudioAction.Resume, sound.Records.Last(r => r.Action is AudioAction.Pause or AudioAction.Resume).Action);
        // The end music that waited under the viewer plays now.
        Assert.Contains(sound.Playing, r => r.Action == AudioAction.Music && r.Held);
    }

    [Fact]
    public void a_file_dropped_on_a_room_screen_opens_over_it_and_a_file_that_is_no_replay_says_so()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 33 });
        // Stands in for the window's file drops. It is installed on ada's runtime alone, so a drop
        // reaches her and not bo.
        var drops = new QueuedFileDrops();
        var ada = room.AddPlayer("ada", configure: r => DroppedFiles.Install(r, drops));
        var bo = room.AddPlayer("bo", ada);
        var devices = new[] { ada, bo };
        room.EveryoneReady(devices);
        room.WaitForScreen("every device shows the results", States.EndScreen, devices);
        string code = ada.RoomName!;
        var dir = Directory.CreateTempSubdirectory("vexarush-drop-");
        try
        {
            var notes = Path.Combine(dir.FullName, "notes.txt");
            File.WriteAllText(notes, "not a race");
            drops.Drop(notes);
            room.Scenario.StepUntil("the viewer says the file is no replay", () => Problem(ada) != null, 30);
            Assert.Contains("not a VexaRush replay", Problem(ada));
            // Escape closes the problem message just as it closes a replay, and the end screen is
            // underneath.
            ada.Input.Tap(Key.Escape);
            room.Scenario.StepUntil("ada is back on the end screen", () => ReplayOverlay.For(ada.Runtime) is { IsOpen: false }, 30);
            Assert.Equal(States.EndScreen, Screen(ada));

            // bo's replay, dropped on ada's window, plays there.
            var file = Path.Combine(dir.FullName, "from-bo" + ReplayFile.EXTENSION);
            File.WriteAllBytes(file, ReplayFile.Write(Replays(bo).LastReplay!));
            // Drops two files at once, the replay first; the viewer opens the replay, and the text
            // file beside it does not get in the way.
            drops.Drop(file, notes);
            room.Scenario.StepUntil("ada watches bo's replay", () => Watching(ada) != null, 30);
            // ada has a replay of the same race, so the recorder's id is what shows that the one
            // playing came from bo's file.
            Assert.Equal(bo.UserId, Watching(ada)!.Playback!.Replay.RecorderUserId);
            ada.Input.Tap(Key.Escape);
            room.Scenario.StepUntil("ada has left bo's replay", () => ReplayOverlay.For(ada.Runtime) is { IsOpen: false }, 30);
            Assert.Equal(States.EndScreen, Screen(ada));
            Assert.Equal(code, ada.RoomName);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Null unless the overlay's viewer has the list as its active scene, so it also turns null
    /// while a race from the list is playing.
    /// </summary>
    private static ReplayListView? List(ScenarioDevice d) =>
        ReplayOverlay.For(d.Runtime)?.Viewer?.Scenes.ActiveScene.FindObjectOfType<ReplayListView>();

    [Fact]
    public void the_options_list_the_kept_race_play_it_and_lead_back_to_the_options_in_the_same_room()
    {
        var dir = Directory.CreateTempSubdirectory("vexarush-list-");
        try
        {
            // Declared inside the try, so the room is disposed before the finally block deletes
            // the directory that holds ada's settings file.
            using var room = new RaceRoom(new ScenarioOptions { Seed = 35 });
            var ada = room.AddPlayer("ada", settings: new SettingsStore(Path.Combine(dir.FullName, "settings.json")));
            var bo = room.AddPlayer("bo", ada);
            var devices = new[] { ada, bo };
            room.EveryoneReady(devices);
            room.WaitForScreen("every device shows the results", States.EndScreen, devices);
            // Read while the end screen is still up, and passed through PlayerText.Name so that
            // the names have the form the list shows.
            var places = EndScreen(ada).Results.Select(r => VexaRush.Services.Links.PlayerText.Name(r.User!.UserName)).ToArray();
            room.Tap(ada, EndScreen(ada).secondaryButton);
            room.WaitForScreen("back on the launchpad", States.Home, devices, 600);
            string code = ada.RoomName!;

            room.Tap(ada, Home(ada).homeView!.optionsButton);
            room.Scenario.Step(30);
            var modals = ada.Get<VexaRush.Nav.VexaModalNavigator>();
            Assert.Equal(LocalState.OptionsModal, modals.CurrentState);
            // Single fails if the button is missing or if there are two of that name.
            var replaysButton = ada.Runtime.Scenes.ActiveScene.FindObjectsOfType<VexaRush.Engine.UI.Button>().Single(b => b.GameObject.Name == "ReplaysButton");
            room.Tap(ada, replaysButton);
            room.Scenario.StepUntil("the list of kept races shows", () => List(ada) != null, 30);
            var list = List(ada)!;
            var entry = Assert.Single(list.Entries);
            Assert.Equal(places.Length, entry.Players);
            Assert.Equal(places, entry.Places);
            Assert.Contains("ada", places);

            // Fewer kept, set in the list, is the profile's setting.
            ada.Input.Tap(Key.Minus);
            room.Scenario.Step(2);
            // One press of Minus takes the number kept from its default to one less, and the value
            // is read from ada's settings, not from the list.
            Assert.Equal(ReplayLibrary.DEFAULT_KEPT - 1, ada.Runtime.Settings.GetInt(ReplayLibrary.KEPT_SETTING, 0));

            ada.Input.Tap(Key.Enter);
            room.Scenario.StepUntil("ada watches the kept race", () => Watching(ada) != null, 30);
            // The recording time, in milliseconds, ties the replay that plays to the entry in the
            // list.
            Assert.Equal(entry.RecordedAt.ToUnixTimeMilliseconds(), Watching(ada)!.Playback!.Replay.RecordedAtUnixMs);
            // Escape backs out one level at a time: from the replay to the list here, and from the
            // list to the options with the second press below.
            ada.Input.Tap(Key.Escape);
            room.Scenario.StepUntil("back on the list", () => List(ada) != null, 30);
            // A key tapped in two frames running reads as held: a frame between the two presses.
            room.Scenario.Step(2);
            ada.Input.Tap(Key.Escape);
            room.Scenario.StepUntil("the list has closed", () => ReplayOverlay.For(ada.Runtime) is { IsOpen: false }, 30);
            room.Scenario.Step(10);
            // The options stayed open under the viewer all along, so the player comes back to them
            // and not to the bare launchpad.
            Assert.Equal(LocalState.OptionsModal, modals.CurrentState);
            Assert.Equal(States.Home, Screen(ada));
            Assert.Equal(code, ada.RoomName);
            Assert.True(ada.IsInRoomOf(bo));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

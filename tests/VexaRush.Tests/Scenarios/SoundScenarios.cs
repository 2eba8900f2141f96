/*
 * Plays rounds on simulated devices and checks what each device's `AudioRecorder` noted, so sound
 * is tested without any being heard. The recorder keeps two views the tests rely on: `Plays`, a
 * history with times that grows until `Clear`, and `Playing`, the sounds running now. A test steps
 * the room until a screen or clip appears, then asserts on one of the two views. Waiting comes
 * before asserting because clips follow screens, taps and network traffic with some delay.
 */
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Game.Options;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.PowerUps;
using VexaRush.Race.Play;
using static VexaRush.Tests.Scenarios.RaceRoom;

namespace VexaRush.Tests.Scenarios;

/// <summary>What a player hears through a whole round: the music follows the screens, the race plays its sounds.</summary>
public class SoundScenarios
{
    /// <summary>
    /// `Assert.IsType` wants exactly this type, so a device running with another audio service
    /// fails here rather than at a puzzling assertion later.
    /// </summary>
    private static AudioRecorder Ears(ScenarioDevice d) => Assert.IsType<AudioRecorder>(Audio.For(d.Runtime));

    /// <summary>
    /// Gives null when no music plays. `SingleOrDefault` throws when two music entries play at the
    /// same time, so each call also checks that one track has ended before the next begins.
    /// </summary>
    private static string? MusicPlaying(ScenarioDevice d) =>
        Ears(d).Playing.Where(r => r.Action == AudioAction.Music).Select(r => r.Clip).SingleOrDefault();

    [Fact]
    public void the_music_follows_the_launchpad_the_race_and_the_end_screen_and_the_race_is_heard()
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada");
        room.WaitForScreen("on the launchpad", States.Home, new[] { ada }, 300);
        room.Scenario.StepUntil("the launchpad music plays", () => MusicPlaying(ada) == "music_home", 300);

        room.EveryoneReady(new[] { ada });
        room.WaitForScreen("matchmaking is shown", States.Matchmaking, new[] { ada }, 600);
        Assert.Contains(Ears(ada).Plays, p => p.Clip == "transition");
        room.Scenario.StepUntil("the match is found", () => Ears(ada).Plays.Any(p => p.Clip == "match_found"), 600);
        // Null means that no music entry is left in `Playing`; the silence must then hold until
        // the countdown has been heard.
        room.Scenario.StepUntil("the music stops for the race", () => MusicPlaying(ada) == null, 300);

        room.WaitForScreen("the race screen", States.Gameplay, new[] { ada }, 900);
        room.Scenario.StepUntil("the countdown is heard", () => Ears(ada).Plays.Any(p => p.Clip == "countdown"), 900);
        Assert.Null(MusicPlaying(ada));
        room.Scenario.StepUntil("the race music starts", () => MusicPlaying(ada) == "music_gameplay", 600);

        room.WaitForScreen("the race ends", States.EndScreen, new[] { ada });
        // The history was not cleared during the round, so `Last` picks the jingle nearest the end
        // screen. It throws if neither clip was played.
        var jingle = Ears(ada).Plays.Last(p => p.Clip is "winner" or "loser");
        Assert.Equal(EndScreen(ada).myPlacement == 1 ? "winner" : "loser", jingle.Clip);
        // The jingle has to be heard first, so the end music must not be running yet when the end
        // screen appears.
        Assert.NotEqual("music_end", MusicPlaying(ada));
        room.Scenario.StepUntil("the end music starts", () => MusicPlaying(ada) == "music_end", 600);
        var endMusic = Ears(ada).Plays.Last(p => p.Action == AudioAction.Music);
        // The gap is measured between the recorded start times, with 0.05 s allowed for frame
        // steps. With a `musicDelay` of 2, a gap of 1.96 s passes and one of 1.9 s fails.
        Assert.True(endMusic.Time - jingle.Time >= EndScreen(ada).musicDelay - 0.05,
            $"the end music came {endMusic.Time - jingle.Time:0.00} s after the jingle");

        // A set drops order and repeats: these two clips only have to occur somewhere in the
        // round.
        var heard = Ears(ada).Plays.Select(p => p.Clip).ToHashSet();
        Assert.Contains("jump", heard);
        Assert.Contains("finishing", heard);

        room.Tap(ada, EndScreen(ada).secondaryButton);
        room.WaitForScreen("back on the launchpad", States.Home, new[] { ada }, 600);
        room.Scenario.StepUntil("the launchpad music plays again", () => MusicPlaying(ada) == "music_home", 300);
        Assert.Contains(Ears(ada).Plays, p => p.Clip == "button_press");
    }

    [Fact]
    public void a_missile_is_heard_leaving_and_exploding_once_on_every_device_and_a_boost_hums_until_it_ends()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 31 });
        var devices = room.AddPlayers("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        room.WaitForScreen("on the launchpad", States.Home, devices, 300);
        room.ChooseMode(ada, VexaConstants.MatchmakingMode.PRIVATE);
        // The mode is chosen on ada's device and reaches bo's through the room, so both must show
        // it before anyone gets ready.
        room.Scenario.StepUntil("the room is in private mode",
            () => devices.All(d => d.Get<VexaRoundPropsSystem>().Props.MatchmakingMode == VexaConstants.MatchmakingMode.PRIVATE), 200);
        room.EveryoneReady(devices);
        room.WaitForScreen("the race runs", States.Gameplay, devices, 1200);
        room.Scenario.StepUntil("the countdown has run out", () => devices.All(d => Gameplay(d).localRoundTicked), 600);
        room.Scenario.StepFor(0.5);
        var shooter = ada.Get<VexaRunnerPropsSystem>().GetRunnerForUser(ada.UserId)!.Runner.Transform.Position;
        // Bo's runner is moved on bo's own device to 2.5 units beyond ada's at the same height,
        // which puts a target in front of the missile.
        bo.Get<VexaRunnerPropsSystem>().GetRunnerForUser(bo.UserId)!.Runner.UpdatePosition(new System.Numerics.Vector2(shooter.X + 2.5f, shooter.Y));
        room.Scenario.Step(1);
        // Countdown and other earlier sounds are forgotten here, so the counts below cover the
        // power-ups alone.
        foreach (var d in devices) Ears(d).Clear();

        var powerUps = ada.Get<VexaPowerUpSystem>();
        // The power-up is set directly, so the test needs no pickup on the track.
        powerUps.CurrentPowerUp = PowerUpType.Missile;
        powerUps.UseCurrentPowerUp();
        room.Scenario.StepUntil("the missile has exploded on every device",
            () => devices.All(d => Ears(d).Plays.Any(p => p.Clip == "missile_explosion")), 200);
        // One more second gives a second launch or explosion the time to turn up before they are
        // counted.
        room.Scenario.StepFor(1);
        Assert.All(devices, d => Assert.Equal((1, 1),
            (Ears(d).Plays.Count(p => p.Clip == "missile_launch"), Ears(d).Plays.Count(p => p.Clip == "missile_explosion"))));

        powerUps.CurrentPowerUp = PowerUpType.Boost;
        powerUps.UseCurrentPowerUp();
        room.Scenario.StepFor(1);
        Assert.All(devices, d => Assert.Contains(Ears(d).Playing, p => p.Clip == "boost_loop" && p.Action == AudioAction.Loop));
        room.Scenario.StepUntil("the boost has ended on every device",
            () => devices.All(d => !Ears(d).Playing.Any(p => p.Clip == "boost_loop")), 600);
        // The history still holds the loop after it has stopped. One entry per device shows that
        // it was started once and not restarted while the boost ran.
        Assert.All(devices, d => Assert.Single(Ears(d).Plays, p => p.Clip == "boost_loop"));
    }

    [Fact]
    public void the_options_switches_silence_the_music_and_the_buttons_at_once_and_bring_them_back()
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada");
        room.WaitForScreen("on the launchpad", States.Home, new[] { ada }, 300);
        room.Scenario.StepUntil("the launchpad music plays", () => MusicPlaying(ada) == "music_home", 300);
        room.Tap(ada, Home(ada).homeView!.optionsButton);
        // The modal must also have finished its state change, or the next tap could land during
        // the transition.
        room.Scenario.StepUntil("the options are open",
            () => Home(ada).ModalNavigator is { CurrentState: LocalState.OptionsModal, isStateChangeRunning: false }, 60);
        var options = (VexaOptionsState)Home(ada).ModalNavigator!.optionsModal!;

        room.Tap(ada, options.musicToggle);
        Assert.Null(MusicPlaying(ada));
        room.Tap(ada, options.soundFxToggle);
        // Counted after the tap that turns the effects off, so it makes no difference whether that
        // tap itself clicked.
        int clicks = Ears(ada).Plays.Count(p => p.Clip == "button_press");
        room.Tap(ada, options.musicToggle);
        Assert.Equal("music_home", MusicPlaying(ada));
        Assert.Equal(clicks, Ears(ada).Plays.Count(p => p.Clip == "button_press"));
        room.Tap(ada, options.soundFxToggle);
        room.Tap(ada, options.backButton);
        // Two taps add one click to the count, so only one of them is heard, although the effects
        // are on again after the first.
        Assert.Equal(clicks + 1, Ears(ada).Plays.Count(p => p.Clip == "button_press"));
        // Switching the music back on starts the clip anew: one entry from the launchpad, one from
        // the toggle.
        Assert.Equal(2, Ears(ada).Plays.Count(p => p.Action == AudioAction.Music && p.Clip == "music_home"));
    }
}

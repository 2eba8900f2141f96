/*
 * Checks sound effects and music by reading what an audio recorder noted down. Effects go through
 * sound players on objects, through the runner's sound manager or through the hook for buttons;
 * music goes through one system that holds a chosen track and starts or stops it in its frame
 * step. Both follow switches in the player's preferences, which tests may flip while something
 * plays. Time moves only when a test steps the runtime, so lengths and delays can be checked to
 * the frame.
 */
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Race;
using VexaRush.Services.Config;
using VexaRush.Services.Sound;
using static VexaRush.Services.Sound.VexaMusicSystem;

namespace VexaRush.Tests.Services.Sound;

public class SoundTests
{
    private const float FRAME = 1f / 60f;

    private static Runtime NewDevice(bool soundOn = true, bool musicOn = true)
    {
        // The fixed seed gives two devices made here the same random sequence, which the test of
        // the shared source relies on.
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), RandomSeed = 7, ThrowOnComponentException = true });
        var prefs = VexaPlayerPrefs.For(rt);
        prefs.IsSoundFxOn = soundOn;
        prefs.IsMusicOn = musicOn;
        return rt;
    }

    /// <summary>
    /// IsType fails the test at once if the device's audio is anything but the recorder.
    /// </summary>
    private static AudioRecorder Recorder(Runtime rt) => Assert.IsType<AudioRecorder>(Audio.For(rt));

    /// <summary>
    /// Makes 100 silent samples per second, so the default half second has 50.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 0.5f) => new(name, new short[(int)(seconds * 100)], 100);

    /// <summary>
    /// Knows only the click and returns null for other sounds.
    /// </summary>
    private static AudioClip? ClickOnly(string sound) => sound == VexaUISoundHook.CLICK ? Clip("click") : null;

    /// <summary>
    /// Puts the player on an object of its own, beside its source. With the default variance of 0
    /// the pitch is exactly 1.
    /// </summary>
    private static SoundPlayer Player(Runtime rt, string clip, float variance = 0f, bool loop = false)
    {
        var obj = rt.CreateObject(clip);
        var source = obj.AddComponent<AudioSource>();
        source.clip = Clip(clip);
        source.loop = loop;
        var player = obj.AddComponent<SoundPlayer>();
        player.variance = variance;
        return player;
    }

    /// <summary>
    /// The tracks are assigned before Init. Each lasts 30 s, longer than the spans the tests step
    /// through, so no track ends by itself.
    /// </summary>
    private static VexaMusicSystem Music(Runtime rt)
    {
        var obj = rt.CreateObject("Music");
        var music = obj.AddComponent<VexaMusicSystem>();
        music.homeTrack = Clip("home", 30);
        music.gameplayTrack = Clip("gameplay", 30);
        music.endTrack = Clip("end", 30);
        music.Init();
        return music;
    }

    /// <summary>
    /// Lists the music starts so far in order, including tracks that have stopped since; a restart
    /// therefore shows as a second entry.
    /// </summary>
    private static string[] MusicStarts(Runtime rt) => Recorder(rt).Plays.Where(r => r.Action == AudioAction.Music).Select(r => r.Clip).ToArray();

    /// <summary>
    /// Gives null when no music plays and throws when two tracks play at once, so its callers also
    /// check that tracks do not overlap.
    /// </summary>
    private static string? MusicPlaying(Runtime rt) => Recorder(rt).Playing.Where(r => r.Action == AudioAction.Music).Select(r => r.Clip).SingleOrDefault();

    [Fact]
    public void with_the_sound_switch_off_no_effect_plays_but_the_music_does()
    {
        var rt = NewDevice(soundOn: false);
        var player = Player(rt, "jump");
        var global = rt.CreateObject("global").AddComponent<GlobalSoundPlayer>();
        global.audioClip = Clip("pickup");
        var button = rt.CreateObject("button").AddComponent<Button>();
        rt.SetService<IUISoundHook>(new VexaUISoundHook(rt, ClickOnly, 1f));
        var music = Music(rt);

        player.Play();
        global.Play();
        button.Press();
        music.PlayMusic(MusicTrack.Home);
        rt.Step(FRAME);

        // The recorder may hold the home track only; the jump, the pickup and the button's click
        // must leave no play behind.
        Assert.Equal(new[] { "home" }, Recorder(rt).Plays.Select(p => p.Clip));
    }

    [Theory]
    [InlineData("no spread", 0f)]
    [InlineData("a tenth", 0.1f)]
    [InlineData("a quarter", 0.25f)]
    public void a_sound_player_picks_each_pitch_within_one_plus_or_minus_its_variance(string _, float variance)
    {
        var rt = NewDevice();
        var player = Player(rt, "jump", variance);
        for (int i = 0; i < 200; i++) player.Play();

        var pitches = Recorder(rt).Plays.Select(p => p.Pitch).ToArray();
        Assert.Equal(200, pitches.Length);
        Assert.All(pitches, p => Assert.InRange(p, 1f - variance, 1f + variance));
        // The spread is used, not just allowed: the pitches cover most of it.
        Assert.True(pitches.Max() - pitches.Min() >= variance, $"pitches span {pitches.Max() - pitches.Min()}");
    }

    /// <summary>
    /// Pitches used to be drawn from the device's shared random source, which the bots and the power-up draws read:
    /// with the sound switched on the master's bots raced differently from with it off.
    /// </summary>
    [Fact]
    public void drawing_pitches_leaves_the_devices_shared_random_source_alone()
    {
        var quiet = NewDevice();
        var loud = NewDevice();
        var player = Player(loud, "jump", 0.1f);
        for (int i = 0; i < 50; i++) player.Play();

        // Both sources began alike, so their next numbers match only if the 50 plays took nothing
        // from the shared one.
        Assert.Equal(quiet.Random.Next(), loud.Random.Next());
        // Fifty different pitches show that random values really were drawn.
        Assert.Equal(50, Recorder(loud).Plays.Select(p => p.Pitch).Distinct().Count());
    }

    [Fact]
    public void a_sound_player_restarts_its_sound_when_played_again()
    {
        var rt = NewDevice();
        var player = Player(rt, "wall");
        player.Play();
        player.Play();
        // The second Play first stops the running sound, so a player never overlaps itself, unlike
        // the free-standing one tested further down.
        Assert.Equal(new[] { AudioAction.OneShot, AudioAction.Stop, AudioAction.OneShot }, Recorder(rt).Records.Select(r => r.Action));
        Assert.Single(Recorder(rt).Playing);
    }

    [Fact]
    public void a_continuous_sound_loops_until_it_is_stopped()
    {
        var rt = NewDevice();
        var holder = rt.CreateObject("runner");
        var sounds = holder.AddComponent<VexaRunnerSoundManager>();
        sounds.BoostContinuous = Player(rt, "boost", loop: true);
        sounds.Jump = Player(rt, "jump");

        sounds.PlaySound(RunnerSound.BoostContinuous);
        sounds.PlaySound(RunnerSound.Jump);
        // Five seconds is ten times the length of a clip: the jump has ended by itself and only
        // the loop is left.
        rt.StepFor(5f, FRAME);
        Assert.Equal(new[] { "boost" }, Recorder(rt).Playing.Select(p => p.Clip));

        sounds.StopSound(RunnerSound.BoostContinuous);
        Assert.Empty(Recorder(rt).Playing);
        Assert.Equal(AudioAction.Loop, Recorder(rt).Plays.First().Action);
    }

    [Theory]
    [InlineData("the player's own runner", true, 0.8f)]
    [InlineData("another runner", false, 0.32f)]
    public void another_runners_sounds_play_quieter_than_the_players_own(string _, bool local, float heard)
    {
        var rt = NewDevice();
        var obj = rt.CreateObject("runner");
        // The runner's object is inactive, but the jump's player sits on an object of its own and
        // can still play.
        obj.SetActive(false);
        var runner = obj.AddComponent<VexaRunner>();
        runner.IsLocalRunner = local;
        var sounds = obj.AddComponent<VexaRunnerSoundManager>();
        sounds.runner = runner;
        sounds.Jump = Player(rt, "jump");
        // For another runner 0.8 is scaled by 0.4, giving 0.32.
        sounds.Jump.audioSource!.volume = 0.8f;

        sounds.PlaySound(RunnerSound.Jump);
        // The second play must be just as loud. Scaling the already lowered volume again would
        // give 0.128.
        sounds.PlaySound(RunnerSound.Jump);

        Assert.All(Recorder(rt).Plays, p => Assert.Equal(heard, p.Volume, 4));
    }

    [Fact]
    public void turning_the_sound_switch_off_silences_a_playing_loop_at_once()
    {
        var rt = NewDevice();
        var jetpack = Player(rt, "jetpack", loop: true);
        jetpack.Play();
        rt.Step(FRAME);
        Assert.Single(Recorder(rt).Playing);

        VexaPlayerPrefs.For(rt).IsSoundFxOn = false;
        // The sound was started while the switch was on, so it is the step after the change that
        // has to stop it.
        rt.Step(FRAME);
        Assert.Empty(Recorder(rt).Playing);
    }

    [Fact]
    public void a_free_standing_sound_overlaps_itself_and_outlives_the_object_that_played_it()
    {
        var rt = NewDevice();
        var missile = rt.CreateObject("missile");
        var boom = missile.AddComponent<GlobalSoundPlayer>();
        // Two seconds outlast the single frame stepped below, so both sounds must still be playing
        // after the object is gone.
        boom.audioClip = Clip("boom", 2f);
        boom.Play();
        boom.Play();
        rt.Destroy(missile);
        rt.Step(FRAME);
        Assert.Equal(new[] { "boom", "boom" }, Recorder(rt).Playing.Select(p => p.Clip));
    }

    [Fact]
    public void a_button_press_sound_player_plays_on_every_press_while_enabled_and_replaces_the_default_click()
    {
        var rt = NewDevice();
        rt.SetService<IUISoundHook>(new VexaUISoundHook(rt, ClickOnly, 1f));
        var obj = rt.CreateObject("button");
        var button = obj.AddComponent<Button>();
        var press = obj.AddComponent<ButtonPressSoundPlayer>();
        press.audioClip = Clip("press");
        press.volume = 0.4f;

        button.Press();
        button.Press();
        // Disabling the component silences the third press altogether: neither its own sound nor
        // the hook's click is expected.
        press.Enabled = false;
        button.Press();

        Assert.Equal(new[] { ("press", 0.4f), ("press", 0.4f) }, Recorder(rt).Plays.Select(p => (p.Clip, p.Volume)));
    }

    [Fact]
    public void a_button_without_a_sound_player_of_its_own_plays_the_devices_click()
    {
        var rt = NewDevice();
        // The hook's last argument is the volume at which the click is expected.
        rt.SetService<IUISoundHook>(new VexaUISoundHook(rt, ClickOnly, 0.6f));
        rt.CreateObject("button").AddComponent<Button>().Press();
        Assert.Equal(new[] { ("click", 0.6f) }, Recorder(rt).Plays.Select(p => (p.Clip, p.Volume)));
    }

    [Fact]
    public void asking_for_the_track_that_plays_does_not_restart_it()
    {
        var rt = NewDevice();
        var music = Music(rt);
        music.PlayMusic(MusicTrack.Home);
        rt.StepFor(1f, FRAME);
        music.PlayMusic(MusicTrack.Home);
        rt.StepFor(1f, FRAME);
        music.PlayMusic(MusicTrack.Gameplay);
        rt.Step(FRAME);

        // Two starts for three requests: the second request for the home track left the playing
        // one alone.
        Assert.Equal(new[] { "home", "gameplay" }, MusicStarts(rt));
        Assert.Equal("gameplay", MusicPlaying(rt));
    }

    [Fact]
    public void with_music_off_a_track_is_chosen_silently_and_starts_on_the_frame_after_music_is_turned_on()
    {
        var rt = NewDevice(musicOn: false);
        var music = Music(rt);
        music.PlayMusic(MusicTrack.Home);
        rt.StepFor(2f, FRAME);
        Assert.Empty(MusicStarts(rt));
        // The choice is remembered while music is off, which is what lets the frame step start it
        // later.
        Assert.Equal(MusicTrack.Home, music.currentTrack);

        VexaPlayerPrefs.For(rt).IsMusicOn = true;
        rt.Step(FRAME);
        Assert.Equal("home", MusicPlaying(rt));
    }

    [Fact]
    public void turning_music_off_stops_the_track_and_turning_it_on_starts_it_from_the_beginning()
    {
        var rt = NewDevice();
        var music = Music(rt);
        music.PlayMusic(MusicTrack.Gameplay);
        rt.Step(FRAME);
        VexaPlayerPrefs.For(rt).IsMusicOn = false;
        // The switch takes effect in the music system's frame step, so each change needs one step
        // before it is checked.
        rt.Step(FRAME);
        Assert.Null(MusicPlaying(rt));
        Assert.False(music.isPlaying);

        VexaPlayerPrefs.For(rt).IsMusicOn = true;
        rt.Step(FRAME);
        // A second start is recorded, so the track begins anew and is not resumed.
        Assert.Equal(new[] { "gameplay", "gameplay" }, MusicStarts(rt));
        Assert.Equal("gameplay", MusicPlaying(rt));
    }

    /// <summary>
    /// A delayed start used to be lost: the source was stopped, and the next frame's step started the stopped,
    /// chosen track at once, so the end screen's music came in over its jingle.
    /// </summary>
    [Theory]
    [InlineData("music on from the start", false)]
    [InlineData("music switched off and on during the delay", true)]
    public void a_delayed_track_waits_out_its_delay_although_the_frame_step_starts_chosen_tracks(string _, bool toggleDuringDelay)
    {
        var rt = NewDevice();
        var music = Music(rt);
        music.PlayMusic(MusicTrack.Gameplay);
        rt.StepFor(1f, FRAME);
        // The moment of the request, from which the delay is measured at the end.
        double asked = rt.Time.UnscaledTime;
        music.PlayMusic(MusicTrack.End, 3f);
        rt.StepFor(1f, FRAME);
        if (toggleDuringDelay)
        {
            // Turning music off and on must neither cancel the waiting track nor begin its delay
            // again.
            VexaPlayerPrefs.For(rt).IsMusicOn = false;
            rt.StepFor(0.5f, FRAME);
            VexaPlayerPrefs.For(rt).IsMusicOn = true;
        }
        rt.StepFor(1.4f, FRAME);
        // So far 2.4 s have passed, or 2.9 with the toggle, both short of 3. Silence also shows
        // that the gameplay track stopped when the delayed one was requested.
        Assert.Null(MusicPlaying(rt));

        // Brings the time to 3.1 s, or 3.6 with the toggle, past the delay in both rows.
        rt.StepFor(0.7f, FRAME);
        Assert.Equal("end", MusicPlaying(rt));
        var started = Recorder(rt).Plays.Last(r => r.Action == AudioAction.Music);
        // Allows two frames, about 0.033 s, because a start can only fall on a frame step.
        Assert.InRange(started.Time - asked, 3.0, 3.0 + 2 * FRAME);
    }

    [Fact]
    public void stopping_the_music_forgets_the_track_so_the_frame_step_does_not_start_it_again()
    {
        var rt = NewDevice();
        var music = Music(rt);
        music.PlayMusic(MusicTrack.End, 2f);
        music.StopMusic();
        // Runs a second past the delay of 2 s, so a start that was still pending would show up.
        rt.StepFor(3f, FRAME);
        Assert.Empty(MusicStarts(rt));
        Assert.Equal(MusicTrack.None, music.currentTrack);
    }
}

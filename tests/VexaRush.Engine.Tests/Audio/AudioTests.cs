/*
 * Drives the audio service through the recorder that a runtime without a sound device gets, so no
 * sound is played. Tests start voices, move time on with StepFor, then ask which voices still play
 * and which actions were recorded, in what order. AudioSource is tested through the same recorder,
 * as it starts and stops voices on behalf of its object. The last two tests need no runtime: they
 * check clips whose samples are made on demand and the bytes of an encoded WAV file.
 */
using System.Buffers.Binary;

namespace VexaRush.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// The manual clock keeps real time out, so sound time moves only when a test steps the
    /// runtime.
    /// </summary>
    private static Runtime NewRuntime() => new(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });

    /// <summary>
    /// Silent clip at 1000 samples a second: 0.2 s gives 200 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 1000)], 1000);

    private static AudioRecorder Recorder(Runtime rt) => Assert.IsType<AudioRecorder>(Audio.For(rt));

    [Fact]
    public void a_device_without_an_audio_service_gets_one_recorder_of_its_own()
    {
        var a = NewRuntime();
        var b = NewRuntime();
        Assert.Same(Audio.For(a), Audio.For(a));
        Assert.NotSame(Audio.For(a), Audio.For(b));
    }

    [Theory]
    [InlineData("one-shot at pitch 1 plays for its length", 1f, 0.9f, true)]
    [InlineData("one-shot at pitch 1 has ended after its length", 1f, 1.1f, false)]
    [InlineData("one-shot at pitch 2 ends in half its length", 2f, 0.6f, false)]
    [InlineData("one-shot at pitch 0.5 lasts twice its length", 0.5f, 1.9f, true)]
    public void a_one_shot_plays_for_its_length_at_its_pitch(string _, float pitch, float after, bool playing)
    {
        var rt = NewRuntime();
        var voice = Audio.For(rt).PlayOneShot(Clip("beep", 1f), 0.5f, pitch);
        // A voice lasts its clip's length divided by its pitch. The times checked lie 0.1 s, or
        // two steps, from that end, so one step of rounding cannot change the answer.
        rt.StepFor(after, 0.05f);
        Assert.Equal(playing, Audio.For(rt).IsPlaying(voice));
    }

    /// <summary>Held sound goes on where it stopped: a held one-shot keeps the rest of its length, one asked for while held is never heard.</summary>
    [Fact]
    public void held_sound_keeps_what_plays_drops_new_one_shots_and_starts_waiting_music_when_let_go()
    {
        var rt = NewRuntime();
        var audio = Recorder(rt);
        var before = audio.PlayOneShot(Clip("beep", 1f));
        rt.StepFor(0.5f, 0.05f);
        audio.Paused = true;
        var during = audio.PlayOneShot(Clip("cue", 1f));
        var music = audio.PlayMusic(Clip("song", 1f));
        // Three seconds pass while held, far more than the 0.5 s the first beep has left, so it
        // survives only if held time does not count.
        rt.StepFor(3f, 0.05f);
        Assert.True(audio.IsPlaying(before));
        Assert.False(audio.IsPlaying(during));
        audio.Paused = false;
        // 0.5 s before the hold and 0.4 s after it make 0.9 s of a 1 s clip; the next 0.2 s takes
        // it to 1.1 s and past its end.
        rt.StepFor(0.4f, 0.05f);
        Assert.True(audio.IsPlaying(before));
        rt.StepFor(0.2f, 0.05f);
        Assert.False(audio.IsPlaying(before));
        Assert.True(audio.IsPlaying(music));
        // The flag marks sounds asked for during the hold. Pause and Resume themselves carry
        // false, and the waiting music is not recorded a second time when it starts.
        Assert.Equal(new[] { (AudioAction.OneShot, false), (AudioAction.Pause, false), (AudioAction.OneShot, true), (AudioAction.Music, true), (AudioAction.Resume, false) },
            audio.Records.Select(r => (r.Action, r.Held)));
    }

    /// <summary>A headless device records every sound of a whole run: the recorder must keep the newest, in order, and no more.</summary>
    [Fact]
    public void the_recorder_keeps_the_newest_records_in_order_once_past_its_capacity()
    {
        var rt = NewRuntime();
        var audio = Recorder(rt);
        var clip = Clip("tick", 0.01f);
        // 300 more than fit, so the first 300 voices must be the ones pushed out.
        int made = AudioRecorder.CAPACITY + 300;
        var voices = new List<AudioVoice>();
        for (int i = 0; i < made; i++) voices.Add(audio.PlayOneShot(clip, 1f, 1f + i * 0.001f));

        var kept = audio.Records;
        Assert.Equal(AudioRecorder.CAPACITY, kept.Count);
        Assert.Equal(voices.Skip(300), kept.Select(r => r.Voice));
        // The count covers every sound made, including those whose records are gone.
        Assert.Equal(made, audio.PlayCount);
        audio.Clear();
        Assert.Empty(audio.Records);
        // A new sound after Clear must be the sole record, with nothing left over from the full
        // buffer.
        var after = audio.PlayOneShot(clip);
        Assert.Equal(new[] { after }, audio.Records.Select(r => r.Voice));
    }

    [Fact]
    public void loops_and_music_play_until_stopped_and_the_recorder_says_when_and_how()
    {
        var rt = NewRuntime();
        var audio = Recorder(rt);
        rt.StepFor(0.5f, 0.05f);
        var loop = audio.PlayLoop(Clip("hum", 0.2f), 0.7f, 1.1f);
        var music = audio.PlayMusic(Clip("song", 0.2f), 0.4f);
        // Ten seconds is fifty times the length of these 0.2 s clips, so both must be repeating.
        rt.StepFor(10f, 0.05f);
        Assert.True(audio.IsPlaying(loop));
        Assert.True(audio.IsPlaying(music));

        audio.Stop(loop);
        Assert.False(audio.IsPlaying(loop));
        Assert.True(audio.IsPlaying(music));
        audio.StopAll();
        Assert.False(audio.IsPlaying(music));

        var first = audio.Records[0];
        Assert.Equal((AudioAction.Loop, "hum", 0.7f, 1.1f), (first.Action, first.Clip, first.Volume, first.Pitch));
        Assert.Equal(0.5, first.Time, 3);
        // StopAll leaves one record of its own, not one Stop for the voice it ends.
        Assert.Equal(new[] { AudioAction.Loop, AudioAction.Music, AudioAction.Stop, AudioAction.StopAll }, audio.Records.Select(r => r.Action));
        Assert.Empty(audio.Playing);
    }

    [Fact]
    public void a_source_restarts_when_played_again_and_stops_when_its_object_is_disabled()
    {
        var rt = NewRuntime();
        var audio = Recorder(rt);
        var obj = rt.CreateObject("runner");
        var source = obj.AddComponent<AudioSource>();
        source.clip = Clip("boost", 0.3f);
        source.loop = true;
        source.Play();
        // The second Play stops the running loop before it starts a new one, which gives Loop,
        // Stop, Loop in the records and leaves one voice. Disabling the object adds the last Stop.
        source.Play();
        Assert.Single(audio.Playing);
        Assert.True(source.isPlaying);

        obj.SetActive(false);
        Assert.False(source.isPlaying);
        Assert.Empty(audio.Playing);
        Assert.Equal(new[] { AudioAction.Loop, AudioAction.Stop, AudioAction.Loop, AudioAction.Stop }, audio.Records.Select(r => r.Action));
    }

    [Fact]
    public void a_destroyed_object_stops_its_looping_sound()
    {
        var rt = NewRuntime();
        var obj = rt.CreateObject("runner");
        var source = obj.AddComponent<AudioSource>();
        source.clip = Clip("jetpack", 0.3f);
        source.loop = true;
        source.Play();
        // No step follows, so the sound has to stop within the Destroy call and not a frame later.
        rt.Destroy(obj);
        Assert.Empty(Recorder(rt).Playing);
    }

    [Fact]
    public async Task a_clip_made_on_first_use_is_made_once_and_must_have_the_length_it_announced()
    {
        int made = 0;
        // The length comes from the announced numbers, 4 samples at 1000 a second or 0.004 s,
        // before the samples exist.
        var clip = new AudioClip("song", 4, 1000, () => { made++; return new short[] { 1, 2, 3, 4 }; });
        Assert.False(clip.IsReady);
        Assert.Equal(0.004f, clip.Length);
        await clip.PrepareInBackground();
        Assert.Equal(new short[] { 1, 2, 3, 4 }, clip.Samples);
        Assert.Equal(1, made);

        // The mismatch, 3 samples against 5 announced, shows when the samples are first read, not
        // in the constructor.
        var wrong = new AudioClip("bad", 5, 1000, () => new short[3]);
        Assert.Throws<InvalidOperationException>(() => wrong.Samples);
    }

    [Fact]
    public void a_wav_file_carries_the_clips_rate_and_samples()
    {
        // The lowest and highest 16-bit values show that samples are written without scaling or
        // clipping.
        var clip = new AudioClip("x", new short[] { 0, 1000, -32768, 32767 }, 22050);
        var bytes = WavFile.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the 8 bytes of the tag and the size field itself. The later
        // offsets hold the channel count, sample rate, bits per sample and data size, here 4
        // samples of 2 bytes.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        var samples = Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i))).ToArray();
        Assert.Equal(clip.Samples, samples);
    }
}

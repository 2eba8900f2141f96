using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>
/// Plays the device's sounds through the sound card. One-shots are loaded whole, with aliases so that one
/// clip may overlap itself; loops and music are streams, fed once a frame by <see cref="Update"/>. A clip
/// is uploaded the first time it is played; music whose samples are still being made starts once they are. Until
/// <see cref="DeviceReady"/> (the card is still being opened) one-shots are skipped and streams wait.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioService, IDisposable
{
    // Beyond this many overlapping plays of one clip the oldest is cut off.
    private const int MAX_ALIASES = 6;
    // A stream rises from silence when it starts and sinks to it when stopped: a loop or a piece of music is
    // seldom at zero where it is started or stopped, and a hard edge there clicks.
    private const float STREAM_FADE_IN_SECONDS = 0.06f;
    private const float STREAM_FADE_OUT_SECONDS = 0.1f;

    private sealed class OneShotBank
    {
        public Sound Sound;
        public readonly List<(Sound sound, long voice)> Aliases = new();
    }

    private sealed class StreamData(byte* data, int length)
    {
        public readonly byte* Data = data;
        public readonly int Length = length;
    }

    private sealed class StreamVoice
    {
        public required AudioClip Clip;
        public float Volume;
        public float Pitch;
        public Music? Music;
        /// <summary>Share of <see cref="Volume"/> heard now, moving towards 1 while it plays and 0 once stopped.</summary>
        public float Fade;
    }

    private readonly Dictionary<AudioClip, OneShotBank> oneShots = new();
    private readonly Dictionary<AudioClip, StreamData> streamData = new();
    private readonly Dictionary<long, StreamVoice> streams = new();
    private readonly List<StreamVoice> fadingOut = new();
    private readonly Log log;
    private long nextId;
    private bool paused;
    // The one-shots that were sounding when the sound was held, to go on with when it is let go.
    private readonly List<(Sound sound, long voice)> heldOneShots = new();

    public RaylibAudio(Log log, bool deviceReady = false)
    {
        this.log = log;
        DeviceReady = deviceReady;
    }

    /// <summary>Whether the sound card is open, so that sounds can be loaded and played. Set on the frame thread.</summary>
    public bool DeviceReady { get; set; }

    /// <inheritdoc/>
    public bool Paused
    {
        get => paused;
        set
        {
            if (value == paused) return;
            paused = value;
            if (value)
            {
                // A fade-out would hang half-way while held: it ends now instead.
                foreach (var stream in fadingOut) Close(stream);
                fadingOut.Clear();
                foreach (var bank in oneShots.Values)
                    foreach (var (sound, id) in bank.Aliases)
                        if (RL.IsSoundPlaying(sound))
                        {
                            RL.PauseSound(sound);
                            heldOneShots.Add((sound, id));
                        }
                foreach (var stream in streams.Values)
                    if (stream.Music is { } music) RL.PauseMusicStream(music);
                return;
            }
            foreach (var (sound, _) in heldOneShots) RL.ResumeSound(sound);
            heldOneShots.Clear();
            foreach (var stream in streams.Values)
                if (stream.Music is { } music) RL.ResumeMusicStream(music);
        }
    }

    public AudioVoice PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        // A click heard late is worse than one not heard; the card answers within the first frames.
        if (!DeviceReady || paused) return new AudioVoice(++nextId);
        var bank = OneShotFor(clip);
        var voice = new AudioVoice(++nextId);
        int slot = -1;
        for (int i = 0; i < bank.Aliases.Count; i++)
            if (!RL.IsSoundPlaying(bank.Aliases[i].sound)) { slot = i; break; }
        if (slot < 0 && bank.Aliases.Count < MAX_ALIASES)
        {
            bank.Aliases.Add((RL.LoadSoundAlias(bank.Sound), 0));
            slot = bank.Aliases.Count - 1;
        }
        if (slot < 0)
        {
            slot = 0;
            for (int i = 1; i < bank.Aliases.Count; i++)
                if (bank.Aliases[i].voice < bank.Aliases[slot].voice) slot = i;
        }
        var sound = bank.Aliases[slot].sound;
        bank.Aliases[slot] = (sound, voice.Id);
        RL.StopSound(sound);
        RL.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        RL.SetSoundPitch(sound, Math.Max(pitch, 0.01f));
        RL.PlaySound(sound);
        return voice;
    }

    public AudioVoice PlayLoop(AudioClip clip, float volume = 1f, float pitch = 1f) => StartStream(clip, volume, pitch);

    public AudioVoice PlayMusic(AudioClip clip, float volume = 1f) => StartStream(clip, volume, 1f);

    public void Stop(AudioVoice voice)
    {
        if (voice.IsNone) return;
        if (streams.Remove(voice.Id, out var stream))
        {
            if (paused) Close(stream);
            else if (stream.Music != null) fadingOut.Add(stream);
            return;
        }
        foreach (var bank in oneShots.Values)
            for (int i = 0; i < bank.Aliases.Count; i++)
                if (bank.Aliases[i].voice == voice.Id)
                {
                    RL.StopSound(bank.Aliases[i].sound);
                    heldOneShots.RemoveAll(h => h.voice == voice.Id);
                    return;
                }
    }

    public bool IsPlaying(AudioVoice voice)
    {
        if (voice.IsNone) return false;
        // A stream counts as playing from the moment it is asked for, even while its samples are still being made.
        if (streams.ContainsKey(voice.Id)) return true;
        foreach (var bank in oneShots.Values)
            foreach (var (sound, id) in bank.Aliases)
                if (id == voice.Id) return RL.IsSoundPlaying(sound) || heldOneShots.Exists(h => h.voice == id);
        return false;
    }

    public void StopAll()
    {
        foreach (var id in streams.Keys.ToList()) Stop(new AudioVoice(id));
        foreach (var stream in fadingOut) Close(stream);
        fadingOut.Clear();
        foreach (var bank in oneShots.Values)
            foreach (var (sound, _) in bank.Aliases) RL.StopSound(sound);
        heldOneShots.Clear();
    }

    /// <summary>
    /// Feeds the streams, moves their fades on by <paramref name="deltaTime"/> seconds and starts those whose
    /// samples have become ready. Once a frame.
    /// </summary>
    public void Update(float deltaTime)
    {
        // While held, streams stay paused where they are and those asked for wait to start.
        if (!DeviceReady || paused) return;
        foreach (var stream in streams.Values)
        {
            if (stream.Music is { } music)
            {
                stream.Fade = Math.Min(1f, stream.Fade + deltaTime / STREAM_FADE_IN_SECONDS);
                RL.SetMusicVolume(music, Math.Clamp(stream.Volume, 0f, 1f) * stream.Fade);
                RL.UpdateMusicStream(music);
                continue;
            }
            if (!stream.Clip.IsReady) continue;
            var started = OpenStream(stream.Clip);
            stream.Fade = 0f;
            RL.SetMusicVolume(started, 0f);
            RL.SetMusicPitch(started, Math.Max(stream.Pitch, 0.01f));
            RL.PlayMusicStream(started);
            stream.Music = started;
        }
        for (int i = fadingOut.Count - 1; i >= 0; i--)
        {
            var stream = fadingOut[i];
            stream.Fade -= deltaTime / STREAM_FADE_OUT_SECONDS;
            if (stream.Fade <= 0f)
            {
                Close(stream);
                fadingOut.RemoveAt(i);
                continue;
            }
            RL.SetMusicVolume(stream.Music!.Value, Math.Clamp(stream.Volume, 0f, 1f) * stream.Fade);
            RL.UpdateMusicStream(stream.Music.Value);
        }
    }

    private static void Close(StreamVoice stream)
    {
        if (stream.Music is not { } music) return;
        RL.StopMusicStream(music);
        RL.UnloadMusicStream(music);
        stream.Music = null;
    }

    private AudioVoice StartStream(AudioClip clip, float volume, float pitch)
    {
        var voice = new AudioVoice(++nextId);
        streams[voice.Id] = new StreamVoice { Clip = clip, Volume = volume, Pitch = pitch };
        if (!clip.IsReady) _ = clip.PrepareInBackground();
        return voice;
    }

    private Music OpenStream(AudioClip clip)
    {
        if (!streamData.TryGetValue(clip, out var data))
        {
            // The decoder reads the file from this memory for as long as the stream lives, so it is never moved.
            var bytes = WavFile.Encode(clip);
            var block = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(block, bytes.Length));
            data = new StreamData(block, bytes.Length);
            streamData[clip] = data;
        }
        var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var music = RL.LoadMusicStreamFromMemory(ext, data.Data, data.Length);
        music.Looping = true;
        if (!RL.IsMusicValid(music)) log.Warning($"The sound '{clip.Name}' could not be streamed.");
        return music;
    }

    private OneShotBank OneShotFor(AudioClip clip)
    {
        if (oneShots.TryGetValue(clip, out var bank)) return bank;
        var wave = RL.LoadWaveFromMemory(".wav", WavFile.Encode(clip));
        bank = new OneShotBank { Sound = RL.LoadSoundFromWave(wave) };
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(bank.Sound)) log.Warning($"The sound '{clip.Name}' could not be loaded.");
        oneShots[clip] = bank;
        return bank;
    }

    public void Dispose()
    {
        StopAll();
        foreach (var bank in oneShots.Values)
        {
            foreach (var (sound, _) in bank.Aliases) RL.UnloadSoundAlias(sound);
            RL.UnloadSound(bank.Sound);
        }
        oneShots.Clear();
        foreach (var data in streamData.Values) NativeMemory.Free(data.Data);
        streamData.Clear();
    }
}

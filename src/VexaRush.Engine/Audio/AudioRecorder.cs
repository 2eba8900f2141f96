namespace VexaRush.Engine;

/// <summary>What was asked of an <see cref="AudioRecorder"/>.</summary>
public enum AudioAction
{
    /// <summary><see cref="IAudioService.PlayOneShot"/>.</summary>
    OneShot,
    /// <summary><see cref="IAudioService.PlayLoop"/>.</summary>
    Loop,
    /// <summary><see cref="IAudioService.PlayMusic"/>.</summary>
    Music,
    /// <summary><see cref="IAudioService.Stop"/> of a sound that was playing.</summary>
    Stop,
    /// <summary><see cref="IAudioService.StopAll"/>.</summary>
    StopAll,
    /// <summary><see cref="IAudioService.Paused"/> set.</summary>
    Pause,
    /// <summary><see cref="IAudioService.Paused"/> cleared.</summary>
    Resume,
}

/// <summary>One request to the recorder, at the device's unscaled game time.</summary>
/// <param name="Time">When it was asked, in seconds of <see cref="GameTime.UnscaledTime"/>.</param>
/// <param name="Action">What was asked.</param>
/// <param name="Clip">The clip's name; empty for <see cref="AudioAction.StopAll"/>.</param>
/// <param name="Volume">0 to 1 as asked; 0 for a stop.</param>
/// <param name="Pitch">1 is the clip's own speed; 0 for a stop.</param>
/// <param name="Voice">The sound the request started or stopped; <see cref="AudioVoice.None"/> for <see cref="AudioAction.StopAll"/>,
/// <see cref="AudioAction.Pause"/> and <see cref="AudioAction.Resume"/>.</param>
/// <param name="Held">A play asked for while the sound was paused: a one-shot never heard, a loop or music heard
/// only from the next <see cref="AudioAction.Resume"/>.</param>
public readonly record struct AudioRecord(double Time, AudioAction Action, string Clip, float Volume, float Pitch, AudioVoice Voice, bool Held = false);

/// <summary>
/// An audio service that plays nothing and remembers what it was asked: the clip, the time, the volume
/// and pitch. A one-shot counts as playing for its length at its pitch, plus any time the sound was held
/// (<see cref="Paused"/>); loops and music until stopped.
/// Used by headless devices and by a window with no sound card. Keeps the most recent records only, in a ring
/// that grows to <see cref="CAPACITY"/> as records come and never past it.
/// </summary>
public sealed class AudioRecorder : IAudioService
{
    /// <summary>How many records <see cref="AudioRecorder.Records"/> keeps; older ones are dropped first.</summary>
    public const int CAPACITY = 4096;

    private readonly GameTime time;
    private const int FIRST_RING_SIZE = 64;
    private AudioRecord[] ring = Array.Empty<AudioRecord>();
    // Index of the oldest record, and how many there are.
    private int first, count;
    private readonly Dictionary<long, (AudioRecord started, double endsAt)> playing = new();
    private long nextId;
    private bool paused;
    private double pausedAt;

    /// <summary>Makes a recorder that stamps and times sounds with the device's unscaled game time.</summary>
    public AudioRecorder(GameTime time) => this.time = time;

    /// <summary>The most recent requests, oldest first.</summary>
    public IReadOnlyList<AudioRecord> Records => InOrder().ToArray();

    /// <summary>Every request to play a sound since the recorder was made (kept beyond <see cref="CAPACITY"/>).</summary>
    public long PlayCount { get; private set; }

    /// <summary>The sounds playing now.</summary>
    public IReadOnlyList<AudioRecord> Playing
    {
        get
        {
            Expire();
            return playing.Values.Select(v => v.started).OrderBy(r => r.Voice.Id).ToList();
        }
    }

    /// <inheritdoc/>
    public bool Paused
    {
        get => paused;
        set
        {
            if (value == paused) return;
            double now = time.UnscaledTime;
            if (value)
            {
                Expire();
                pausedAt = now;
            }
            else
            {
                // What was held goes on where it stopped: its end moves on by the time it was held.
                foreach (var id in playing.Keys.ToList())
                {
                    var (started, endsAt) = playing[id];
                    playing[id] = (started, endsAt + (now - pausedAt));
                }
            }
            paused = value;
            Add(new AudioRecord(time.UnscaledTime, value ? AudioAction.Pause : AudioAction.Resume, "", 0f, 0f, AudioVoice.None));
        }
    }

    /// <summary>The requests to play (not to stop), oldest first.</summary>
    public IEnumerable<AudioRecord> Plays => InOrder().Where(r => r.Action is AudioAction.OneShot or AudioAction.Loop or AudioAction.Music);

    /// <inheritdoc/>
    public AudioVoice PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f) =>
        Start(AudioAction.OneShot, clip, volume, pitch, paused ? 0 : clip.Length / Math.Max(pitch, 0.01f));

    /// <inheritdoc/>
    public AudioVoice PlayLoop(AudioClip clip, float volume = 1f, float pitch = 1f) =>
        Start(AudioAction.Loop, clip, volume, pitch, double.PositiveInfinity);

    /// <inheritdoc/>
    public AudioVoice PlayMusic(AudioClip clip, float volume = 1f) =>
        Start(AudioAction.Music, clip, volume, 1f, double.PositiveInfinity);

    /// <inheritdoc/>
    public void Stop(AudioVoice voice)
    {
        Expire();
        if (!playing.Remove(voice.Id, out var entry)) return;
        Add(new AudioRecord(time.UnscaledTime, AudioAction.Stop, entry.started.Clip, 0f, 0f, voice));
    }

    /// <inheritdoc/>
    public bool IsPlaying(AudioVoice voice)
    {
        Expire();
        return playing.ContainsKey(voice.Id);
    }

    /// <inheritdoc/>
    public void StopAll()
    {
        playing.Clear();
        Add(new AudioRecord(time.UnscaledTime, AudioAction.StopAll, "", 0f, 0f, AudioVoice.None));
    }

    /// <summary>Forgets the records (not what is playing).</summary>
    public void Clear()
    {
        first = 0;
        count = 0;
        Array.Clear(ring);
    }

    private IEnumerable<AudioRecord> InOrder()
    {
        var copy = new AudioRecord[count];
        for (int i = 0; i < count; i++) copy[i] = ring[(first + i) % ring.Length];
        return copy;
    }

    private AudioVoice Start(AudioAction action, AudioClip clip, float volume, float pitch, double length)
    {
        Expire();
        var voice = new AudioVoice(++nextId);
        var record = new AudioRecord(time.UnscaledTime, action, clip.Name, volume, pitch, voice, paused);
        // A one-shot asked for while paused is never heard, so it is over at once.
        if (length > 0) playing[voice.Id] = (record, time.UnscaledTime + length);
        PlayCount++;
        Add(record);
        return voice;
    }

    private void Add(AudioRecord record)
    {
        if (count == ring.Length && ring.Length < CAPACITY)
        {
            var grown = new AudioRecord[Math.Min(CAPACITY, Math.Max(FIRST_RING_SIZE, ring.Length * 2))];
            for (int i = 0; i < count; i++) grown[i] = ring[(first + i) % ring.Length];
            ring = grown;
            first = 0;
        }
        if (count < ring.Length)
        {
            ring[(first + count) % ring.Length] = record;
            count++;
            return;
        }
        // Full: the newest takes the oldest's place.
        ring[first] = record;
        first = (first + 1) % ring.Length;
    }

    private void Expire()
    {
        if (playing.Count == 0 || paused) return;
        double now = time.UnscaledTime;
        List<long>? ended = null;
        foreach (var (id, (_, endsAt)) in playing)
            if (endsAt <= now) (ended ??= new()).Add(id);
        if (ended != null) foreach (var id in ended) playing.Remove(id);
    }
}

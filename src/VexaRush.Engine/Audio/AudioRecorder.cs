namespace VexaRush.Engine;

/// <summary>What was asked of an <see cref="AudioRecorder"/>.</summary>
public enum AudioAction { OneShot, Loop, Music, Stop, StopAll }

/// <summary>One request to the recorder, at the device's unscaled game time.</summary>
public readonly record struct AudioRecord(double Time, AudioAction Action, string Clip, float Volume, float Pitch, AudioVoice Voice);

/// <summary>
/// An audio service that plays nothing and remembers what it was asked: the clip, the time, the volume
/// and pitch. A one-shot counts as playing for its length at its pitch; loops and music until stopped.
/// Used by headless devices and by a window with no sound card. Keeps the most recent records only.
/// </summary>
public sealed class AudioRecorder : IAudioService
{
    public const int CAPACITY = 4096;

    private readonly GameTime time;
    private readonly Queue<AudioRecord> records = new();
    private readonly Dictionary<long, (AudioRecord started, double endsAt)> playing = new();
    private long nextId;

    public AudioRecorder(GameTime time) => this.time = time;

    /// <summary>The most recent requests, oldest first.</summary>
    public IReadOnlyList<AudioRecord> Records => records.ToArray();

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

    /// <summary>The requests to play (not to stop), oldest first.</summary>
    public IEnumerable<AudioRecord> Plays => records.Where(r => r.Action is AudioAction.OneShot or AudioAction.Loop or AudioAction.Music);

    public AudioVoice PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f) =>
        Start(AudioAction.OneShot, clip, volume, pitch, clip.Length / Math.Max(pitch, 0.01f));

    public AudioVoice PlayLoop(AudioClip clip, float volume = 1f, float pitch = 1f) =>
        Start(AudioAction.Loop, clip, volume, pitch, double.PositiveInfinity);

    public AudioVoice PlayMusic(AudioClip clip, float volume = 1f) =>
        Start(AudioAction.Music, clip, volume, 1f, double.PositiveInfinity);

    public void Stop(AudioVoice voice)
    {
        Expire();
        if (!playing.Remove(voice.Id, out var entry)) return;
        Add(new AudioRecord(time.UnscaledTime, AudioAction.Stop, entry.started.Clip, 0f, 0f, voice));
    }

    public bool IsPlaying(AudioVoice voice)
    {
        Expire();
        return playing.ContainsKey(voice.Id);
    }

    public void StopAll()
    {
        playing.Clear();
        Add(new AudioRecord(time.UnscaledTime, AudioAction.StopAll, "", 0f, 0f, AudioVoice.None));
    }

    /// <summary>Forgets the records (not what is playing).</summary>
    public void Clear() => records.Clear();

    private AudioVoice Start(AudioAction action, AudioClip clip, float volume, float pitch, double length)
    {
        Expire();
        var voice = new AudioVoice(++nextId);
        var record = new AudioRecord(time.UnscaledTime, action, clip.Name, volume, pitch, voice);
        playing[voice.Id] = (record, time.UnscaledTime + length);
        PlayCount++;
        Add(record);
        return voice;
    }

    private void Add(AudioRecord record)
    {
        records.Enqueue(record);
        while (records.Count > CAPACITY) records.Dequeue();
    }

    private void Expire()
    {
        if (playing.Count == 0) return;
        double now = time.UnscaledTime;
        List<long>? ended = null;
        foreach (var (id, (_, endsAt)) in playing)
            if (endsAt <= now) (ended ??= new()).Add(id);
        if (ended != null) foreach (var id in ended) playing.Remove(id);
    }
}

using VexaRush.Engine;

namespace VexaRush.Art.Audio;

/// <summary>Every sound effect of the game.</summary>
public enum VexaSound
{
    Jump,
    HitWall,
    JetpackPlatformLoop,
    JetpackPowerupLoop,
    BoostLoop,
    BeamShot,
    BeamHit,
    TrapHit,
    Finishing,
    PowerUpPickup,
    PowerUpReceive,
    MissileLaunch,
    MissileExplosion,
    DroneExplosion,
    PlatformCollapse,
    Countdown,
    Transition,
    MatchFound,
    CharacterChanged,
    ColourChanged,
    ButtonPress,
    Winner,
    Loser,
}

/// <summary>
/// The game's sounds and music as clips, each made the first time it is asked for and kept. The clips are
/// pure data, so one bank serves every device of a process (<see cref="Shared"/>); a fresh bank makes them anew.
/// The music takes a moment to make: <see cref="PrepareMusic"/> starts it on worker threads.
/// </summary>
public sealed class VexaSoundBank
{
    /// <summary>Loudest sample of any clip: −1.5 dBFS.</summary>
    public const double PEAK_LIMIT = 0.841;
    /// <summary>Loudness the effects are brought to, unless their peaks forbid it: −16 dBFS RMS.</summary>
    public const double EFFECT_RMS = 0.158;
    /// <summary>Loudness of the music: −18 dBFS RMS.</summary>
    public const double MUSIC_RMS = 0.126;
    /// <summary>Fade at the start and the end of a one-shot, so that it neither starts nor stops with a click.</summary>
    public const double FADE_IN_SECONDS = 0.002;
    public const double FADE_OUT_SECONDS = 0.015;

    private static readonly Lazy<VexaSoundBank> shared = new(() => new VexaSoundBank(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Dictionary<VexaSound, Lazy<AudioClip>> effects = new();

    public VexaSoundBank()
    {
        foreach (var sound in Enum.GetValues<VexaSound>())
            effects[sound] = new Lazy<AudioClip>(() => MakeEffect(sound), LazyThreadSafetyMode.ExecutionAndPublication);
        HomeMusic = MusicClip("music_home", VexaMusicTracks.HomeSong(), VexaMusicTracks.Home);
        GameplayMusic = MusicClip("music_gameplay", VexaMusicTracks.GameplaySong(), VexaMusicTracks.Gameplay);
        EndMusic = MusicClip("music_end", VexaMusicTracks.EndSong(), VexaMusicTracks.End);
    }

    /// <summary>The bank every device of the process shares.</summary>
    public static VexaSoundBank Shared => shared.Value;

    public AudioClip HomeMusic { get; }
    public AudioClip GameplayMusic { get; }
    public AudioClip EndMusic { get; }

    public IReadOnlyList<AudioClip> Music => new[] { HomeMusic, GameplayMusic, EndMusic };

    public AudioClip Get(VexaSound sound) => effects[sound].Value;

    /// <summary>Whether the sound is made to loop (it is then played as a loop, not once).</summary>
    public static bool IsLoop(VexaSound sound) =>
        sound is VexaSound.JetpackPlatformLoop or VexaSound.JetpackPowerupLoop or VexaSound.BoostLoop;

    /// <summary>The file name a sound is exported under: "jump", "hit_wall", "power_up_pickup"</summary>
    public static string FileName(VexaSound sound)
    {
        var name = sound.ToString();
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) text.Append('_');
            text.Append(char.ToLowerInvariant(name[i]));
        }
        return text.ToString();
    }

    /// <summary>Starts making the three tracks on worker threads.</summary>
    public Task PrepareMusic() => Task.WhenAll(Music.Select(m => m.PrepareInBackground()));

    private static AudioClip MakeEffect(VexaSound sound)
    {
        var mix = VexaSoundEffects.Make(sound);
        bool loop = IsLoop(sound);
        if (!loop) Fade(mix);
        return new AudioClip(FileName(sound), ToPcm(mix, EFFECT_RMS));
    }

    private static AudioClip MusicClip(string name, Song song, Func<Mix> render) =>
        new(name, song.Frames, Synth.RATE, () => ToPcm(render(), MUSIC_RMS));

    private static void Fade(Mix mix)
    {
        int fadeIn = Synth.Frames(FADE_IN_SECONDS), fadeOut = Synth.Frames(FADE_OUT_SECONDS);
        for (int i = 0; i < fadeIn && i < mix.Length; i++) mix.Data[i] *= i / (double)fadeIn;
        for (int i = 0; i < fadeOut && i < mix.Length; i++) mix.Data[mix.Length - 1 - i] *= i / (double)fadeOut;
    }

    /// <summary>Brings the clip to its loudness, never past the peak limit, as 16-bit samples.</summary>
    private static short[] ToPcm(Mix mix, double targetRms)
    {
        double rms = mix.Rms(), peak = mix.Peak();
        double gain = rms > 0 ? Math.Min(targetRms / rms, PEAK_LIMIT / peak) : 0;
        var pcm = new short[mix.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(mix.Data[i] * gain * short.MaxValue);
        return pcm;
    }
}

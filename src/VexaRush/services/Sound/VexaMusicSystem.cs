using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Race.Play;
using VexaRush.Services.Config;

namespace VexaRush.Services.Sound;

/// <summary>
/// The background music of the game scene: one of three tracks loops on the music source while the player's
/// music switch is on. Asking for the track that plays changes nothing; with the switch off a track is chosen
/// silently and starts once the switch is turned on. A delayed start waits its time even though the per-frame
/// step starts any chosen track that does not play.
/// </summary>
public class VexaMusicSystem : Component, ISystem, IInitSystem, IRaceMusic
{
    public enum MusicTrack
    {
        None = 0,
        Home = 1,
        Gameplay = 2,
        End = 3,
    }

    public SystemsContainer systems { get; set; } = null!;
    public AudioClip? homeTrack;
    public AudioClip? gameplayTrack;
    public AudioClip? endTrack;
    public MusicTrack currentTrack;
    public AudioSource? audioSource;

    // Game time before which the chosen track may not start (a delayed PlayMusic), or none.
    private double? startNotBefore;

    /// <summary>The music source is playing.</summary>
    public bool isPlaying => audioSource is { isPlaying: true };

    bool IRaceMusic.IsPlaying => isPlaying;

    public void Init()
    {
        audioSource ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        audioSource.loop = true;
        audioSource.stream = true;
        audioSource.playOnAwake = false;
        audioSource.Stop();
    }

    public void PlayMusic(MusicTrack track, float delay = 0f)
    {
        if (audioSource == null) return;
        if (track == currentTrack && isPlaying) return;
        currentTrack = track;
        audioSource.clip = ClipOf(track);
        startNotBefore = null;
        if (!MusicOn) return;
        if (delay <= 0f)
        {
            audioSource.Play();
            return;
        }
        audioSource.Stop();
        startNotBefore = Runtime.Time.TimeAsDouble + delay;
    }

    public void StopMusic()
    {
        currentTrack = MusicTrack.None;
        startNotBefore = null;
        audioSource?.Stop();
    }

    void IRaceMusic.Play(RaceMusicTrack track, float delay) =>
        PlayMusic(track == RaceMusicTrack.Gameplay ? MusicTrack.Gameplay : MusicTrack.End, delay);

    void IRaceMusic.Stop() => StopMusic();

    protected override void Update()
    {
        if (audioSource == null) return;
        bool on = MusicOn;
        if (isPlaying)
        {
            if (!on) audioSource.Stop();
            return;
        }
        if (currentTrack == MusicTrack.None || !on) return;
        if (startNotBefore is { } at && Runtime.Time.TimeAsDouble < at) return;
        startNotBefore = null;
        audioSource.Play();
    }

    // The switch is read every frame: kept until the settings store changes, rather than looked up under its lock.
    private SettingsStore? musicOnStore;
    private int musicOnVersion;
    private bool musicOn;

    private bool MusicOn
    {
        get
        {
            var store = Runtime.Settings;
            int version = store.Version;
            if (!ReferenceEquals(store, musicOnStore) || version != musicOnVersion)
            {
                musicOn = new VexaPlayerPrefs(store).IsMusicOn;
                (musicOnStore, musicOnVersion) = (store, version);
            }
            return musicOn;
        }
    }

    private AudioClip? ClipOf(MusicTrack track) => track switch
    {
        MusicTrack.Home => homeTrack,
        MusicTrack.Gameplay => gameplayTrack,
        MusicTrack.End => endTrack,
        _ => null,
    };
}

using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush;

/// <summary>
/// The device's sound for buttons and toggles: every control asks for "click" unless it has a sound player of
/// its own, and hears it while the sound switch is on.
/// </summary>
public sealed class VexaUISoundHook : IUISoundHook
{
    public const string CLICK = "click";

    private readonly Runtime runtime;
    private readonly Dictionary<string, AudioClip> sounds;

    public VexaUISoundHook(Runtime runtime, Dictionary<string, AudioClip> sounds, float volume)
    {
        this.runtime = runtime;
        this.sounds = sounds;
        Volume = volume;
    }

    public float Volume { get; set; }

    /// <summary>Gives the device this hook unless it has one.</summary>
    public static void Install(Runtime runtime, Func<VexaUISoundHook> make)
    {
        if (runtime.GetService<IUISoundHook>() == null) runtime.SetService<IUISoundHook>(make());
    }

    public void PlayClick(Selectable source, string sound)
    {
        if (!sounds.TryGetValue(sound, out var clip) || !VexaPlayerPrefs.For(runtime).IsSoundFxOn) return;
        Audio.For(runtime).PlayOneShot(clip, Volume);
    }
}

using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Services.Config;

namespace VexaRush.Services.Sound;

/// <summary>
/// The device's sound for buttons and toggles: every control asks for "click" unless it has a sound player of
/// its own, and hears it while the sound switch is on.
/// </summary>
public sealed class VexaUISoundHook : IUISoundHook
{
    public const string CLICK = "click";

    private readonly Runtime runtime;
    private readonly Func<string, AudioClip?> clipFor;

    /// <param name="clipFor">The clip for a sound's name, or none; asked at each press, so that no clip is made before the first.</param>
    public VexaUISoundHook(Runtime runtime, Func<string, AudioClip?> clipFor, float volume)
    {
        this.runtime = runtime;
        this.clipFor = clipFor;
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
        if (!VexaPlayerPrefs.For(runtime).IsSoundFxOn || clipFor(sound) is not { } clip) return;
        Audio.For(runtime).PlayOneShot(clip, Volume);
    }
}

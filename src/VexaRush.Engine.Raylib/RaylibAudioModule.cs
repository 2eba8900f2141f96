using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>
/// The window's sound: opens the sound card and gives the device a <see cref="RaylibAudio"/>. A machine
/// without one (a server, a virtual display) logs one line and keeps the silent recorder.
/// </summary>
public sealed class RaylibAudioModule : IHostModule
{
    public const string NO_DEVICE_MESSAGE = NoSoundDevice.MESSAGE;

    private RaylibAudio? audio;

    /// <summary>Whether sound reaches a sound card.</summary>
    public bool HasDevice => audio != null;

    public void Init(WindowHost host)
    {
        // Raylib and the system's sound library report a missing device with many lines of their own; the one line below says it.
        RL.SetTraceLogLevel(TraceLogLevel.None);
        AlsaErrorSilencer.While(RL.InitAudioDevice);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RL.IsAudioDeviceReady())
        {
            host.Runtime.Log.Info(NO_DEVICE_MESSAGE);
            Audio.For(host.Runtime);
            host.Runtime.SetService(new NoSoundDevice());
            return;
        }
        audio = new RaylibAudio(host.Runtime.Log);
        host.Runtime.SetService<IAudioService>(audio);
    }

    public void BeforeStep(WindowHost host) => audio?.Update(RL.GetFrameTime());

    public void Unload(WindowHost host)
    {
        if (audio == null) return;
        host.Runtime.RemoveService<IAudioService>();
        audio.Dispose();
        audio = null;
        RL.CloseAudioDevice();
    }
}

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>
/// The window's sound: opens the sound card and gives the device a <see cref="RaylibAudio"/>. The card is opened on
/// a worker while the first frames are drawn, since the system's sound library can take a good part of the start-up
/// to answer; sounds asked for meanwhile are held (loops and music) or skipped (one-shots). A machine without a card
/// (a server, a virtual display) logs one line and keeps the silent recorder.
/// </summary>
public sealed class RaylibAudioModule : IHostModule
{
    public const string NO_DEVICE_MESSAGE = NoSoundDevice.MESSAGE;

    private RaylibAudio? audio;
    private Task<bool>? opening;
    private readonly TaskCompletionSource<bool> answered = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Whether sound reaches a sound card (false until the card has answered).</summary>
    public bool HasDevice => audio?.DeviceReady == true;

    /// <summary>Completes once the card has answered: true when there is one.</summary>
    public Task<bool> DeviceAnswered => answered.Task;

    public void Init(WindowHost host)
    {
        audio = new RaylibAudio(host.Runtime.Log);
        host.Runtime.SetService<IAudioService>(audio);
        var trace = host.Options.Trace;
        opening = Task.Run(() =>
        {
            // Raylib and the system's sound library report a missing device with many lines of their own; the one line
            // logged when it answers says it.
            RL.SetTraceLogLevel(TraceLogLevel.None);
            AlsaErrorSilencer.While(RL.InitAudioDevice);
            RL.SetTraceLogLevel(WindowHost.TRACE_LOG_LEVEL);
            trace.Mark("sound device answered");
            return (bool)RL.IsAudioDeviceReady();
        });
    }

    public void BeforeStep(WindowHost host)
    {
        if (audio == null) return;
        if (!audio.DeviceReady)
        {
            if (opening is not { IsCompleted: true } done) return;
            if (!done.Result)
            {
                host.Runtime.RemoveService<IAudioService>();
                audio = null;
                host.Runtime.Log.Info(NO_DEVICE_MESSAGE);
                Audio.For(host.Runtime);
                host.Runtime.SetService(new NoSoundDevice());
                answered.TrySetResult(false);
                return;
            }
            audio.DeviceReady = true;
            answered.TrySetResult(true);
        }
        audio.Update(RL.GetFrameTime());
    }

    public void Unload(WindowHost host)
    {
        // The card is never closed while it is still being opened.
        bool opened = opening != null && opening.GetAwaiter().GetResult();
        answered.TrySetResult(opened);
        if (audio != null)
        {
            host.Runtime.RemoveService<IAudioService>();
            audio.Dispose();
            audio = null;
        }
        if (opened) RL.CloseAudioDevice();
    }
}

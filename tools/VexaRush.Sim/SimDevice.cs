using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.PowerUps;
using VexaRush.Race;
using VexaRush.Race.Play;
using VexaRush.Rooms;
using VexaRush.Scenes;
using VexaRush.Services.Config;
using VexaRush.Services.Platform;
using VexaRush.Services.Startup;

namespace VexaRush.Sim;

/// <summary>
/// One simulated phone: its own runtime (clock, input, random source, stored preferences, log), its own room
/// client, and the game's start-up and game scenes with every system and screen, all made by the game's device
/// host as on a player's machine. A <see cref="StandInPlayer"/> in its game scene presses its input like a
/// person would.
/// </summary>
public sealed class SimDevice
{
    private VexaNavigatorView? view;
    private Scene? viewScene;

    public SimDevice(string name, string userId, SimNetwork network, GameSceneOptions scene, int seed, StandInPlan player, bool verbose = false)
    {
        Name = name;
        UserId = userId;
        Clock = network.IsSimulatedTime ? new ManualClock() : null;
        Device = DeviceHost.Create(DeviceHost.Simulated(network.Connection(userId, name), name, seed, Clock, Input, player, scene, verbose));
        Runtime.Log.Written += entry =>
        {
            if (entry.Level < LogLevel.Warning) return;
            Warnings++;
            LastWarning = entry.Message;
        };
        Device.Start();
    }

    /// <summary>The device as the game's device host made it.</summary>
    public Device Device { get; }

    public string Name { get; }
    public string UserId { get; }
    public Runtime Runtime => Device.Runtime;
    public ManualClock? Clock { get; }
    public SimulatedInput Input { get; } = new();
    public RoomClient Client => Device.Client;
    public RoomService Service => Device.Service;
    /// <summary>Warning and error lines this device has logged, counted whether or not they are printed.</summary>
    public int Warnings { get; private set; }
    public string? LastWarning { get; private set; }
    /// <summary>The device has left the room for good (a fault); it is no longer stepped.</summary>
    public bool Gone { get; set; }

    public SystemsContainer Systems => SystemsContainer.For(Runtime);

    /// <summary>The game scene's room session, or none while another scene is open.</summary>
    public VexaReactiveNetworkingSystem? Net => Systems.Initialized ? Systems.GetSystem<VexaReactiveNetworkingSystem>() : null;
    public VexaRunnerPropsSystem? RunnerProps => Systems.Initialized ? Systems.GetSystem<VexaRunnerPropsSystem>() : null;
    public VexaRoundPropsSystem? RoundProps => Systems.Initialized ? Systems.GetSystem<VexaRoundPropsSystem>() : null;
    public VexaPowerUpSystem? PowerUps => Systems.Initialized ? Systems.GetSystem<VexaPowerUpSystem>() : null;
    public VexaLevelGeneratorSystem? Course => Systems.Initialized ? Systems.GetSystem<VexaLevelGeneratorSystem>() : null;

    public bool InRoom => Net is { IsInRoom: true } net && net.CurrentRoomState == ReactiveNetworkingSystem.RoomState.IN_ROOM;
    public bool IsMaster => Net?.IsMaster() ?? false;

    /// <summary>The room the device's client is in, or none.</summary>
    public string? RoomName() => Client.CurrentRoom?.Name;

    /// <summary>The navigator view of the open game scene.</summary>
    public VexaNavigatorView? View
    {
        get
        {
            var scene = Runtime.Scenes.ActiveScene;
            if (scene != viewScene || view == null || view.IsDestroyed)
            {
                viewScene = scene;
                view = scene.FindObjectOfType<VexaNavigatorView>();
            }
            return view;
        }
    }

    /// <summary>The screen this device shows, once no screen change is running; none while one is.</summary>
    public States? SettledScreen => View is { } v && !v.isStateChangeRunning ? v.CurrentState : null;

    /// <summary>This device's own player's runner, when it exists.</summary>
    public VexaRunnerController? LocalRunner
    {
        get
        {
            var props = RunnerProps;
            if (props == null) return null;
            foreach (var r in props.GetAllRunners())
                if (r.ownerId == UserId) return r;
            return null;
        }
    }

    /// <summary>Runs one frame of the device.</summary>
    public void Step(float dt)
    {
        Clock?.Advance(dt);
        Runtime.Step(dt);
        AnswerAlert();
    }

    /// <summary>Seconds a simulated person looks at an alert before pressing its button.</summary>
    public const float ALERT_READ_SECONDS = 1.5f;

    /// <summary>This device's person pressed an alert's button; the text is "title: button".</summary>
    public event Action<string>? AlertAnswered;

    private float alertSince = -1f;

    /// <summary>
    /// A person who meets an alert ("Connection Error" when start-up lost the room server, say) reads it and
    /// presses its button ("Try Again"); left up, the device never reaches the room and the room waits for it.
    /// </summary>
    private void AnswerAlert()
    {
        var alert = NativeAlert.For(Runtime);
        if (!alert.IsShowing)
        {
            alertSince = -1f;
            return;
        }
        float now = Runtime.Time.Time;
        if (alertSince < 0) alertSince = now;
        if (now - alertSince < ALERT_READ_SECONDS) return;
        var view = Runtime.Scenes.Persistent.FindObjectOfType<NativeAlertView>();
        if (view?.AlertButton.GetComponent<Engine.UI.UIRect>() is not { } rect) return;
        AlertAnswered?.Invoke($"{alert.Title}: {alert.Button}");
        Input.TapPointer(rect.ScreenRect.Center);
        // The next press waits for another read, whether this one closed the alert or a new failure opened it again.
        alertSince = now;
    }

    /// <summary>The alert this device shows now, as "title: button", or none.</summary>
    public string? AlertShown => NativeAlert.For(Runtime) is { IsShowing: true } a ? $"{a.Title}: {a.Button}" : null;

    /// <summary>A fingerprint of the course this device built: every platform's place and size, and the boxes.</summary>
    public string? CourseFingerprint()
    {
        var course = Course;
        if (course == null || course.GetAllPlatforms().Count == 0) return null;
        var hash = new HashCode();
        foreach (var p in course.GetAllPlatforms())
        {
            var pos = p.Transform.Position;
            hash.Add(pos.X);
            hash.Add(pos.Y);
            hash.Add(p.EndPosition.X);
            hash.Add(p.EndPosition.Y);
        }
        foreach (var box in course.PowerUpBoxes) hash.Add(box.Transform.Position.X);
        return $"{course.GetAllPlatforms().Count}:{hash.ToHashCode():X8}";
    }

    /// <summary>Taps the pointer on a UI rectangle's centre (the press is held for one frame, then released).</summary>
    public void Tap(Engine.UI.UIRect rect)
    {
        var r = rect.ScreenRect;
        Input.PointerDown = false;
        Input.TapPointer(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
    }
}

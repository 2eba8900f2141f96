using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Nav;

namespace VexaRush.Replays;

/// <summary>How a viewer shown over another scene is closed; set on the viewer's own device.</summary>
public sealed record ReplayExit(Action Close);

/// <summary>
/// Shows the replay viewer (or the replay list) over the room's screens without leaving the room: the viewer runs as a
/// device of its own inside this one, so that its course, runners and systems never mix with the room's, while the
/// room's scene goes on underneath (records, timers, the master's game step, bots). The viewer hears this device's
/// input and draws over everything; the room's screens take no pointer or keys meanwhile. Leaving the viewer shows the
/// screen it was opened from again, in the same room. When the room moves to another screen (the next race), the
/// viewer closes: the player is needed there. While it is up the room's sound is held (music, loops and other
/// players' cues paused or kept from sounding) and goes on when it closes; the viewer itself plays no sound, as a
/// race's cues at a quarter of their speed or skipped over by a seek would only mislead.
/// </summary>
public sealed class ReplayOverlay : Component, IScreenSpaceDrawer
{
    /// <summary>The return scene that closes the overlay instead of loading a scene on the viewer's device.</summary>
    public const string CLOSE = "Replay.Close";
    /// <summary>Above every screen and modal of the room.</summary>
    public const int SCREEN_ORDER = 2000;

    private readonly SceneRenderer renderer = new();
    private Runtime? viewer;
    private GameObject? blocker;
    private States? openedOn;
    private bool closeRequested;

    public int ScreenOrder => SCREEN_ORDER;
    /// <summary>The viewer's own device while the overlay is open.</summary>
    public Runtime? Viewer => viewer;
    public bool IsOpen => viewer != null;

    /// <summary>The overlay of the device's current scene, if that scene has one (the game scene does).</summary>
    public static ReplayOverlay? For(Runtime runtime) => runtime.Scenes.ActiveScene.FindObjectOfType<ReplayOverlay>();

    /// <summary>Watches a replay; leaving it shows this scene again.</summary>
    public void Open(Replay replay, string? path) => Show(v => ReplayScene.Open(v, replay, path, CLOSE));

    /// <summary>Reads a file and watches it, or says why it cannot be watched.</summary>
    public void OpenFile(string path) => Show(v => ReplayScene.OpenFile(v, path, CLOSE));

    /// <summary>Lists the profile's kept replays; choosing one plays it, and leaving the list shows this scene again.</summary>
    public void OpenList() => Show(v => v.Scenes.LoadScene(ReplayListScene.NAME));

    private void Show(Action<Runtime> open)
    {
        viewer ??= CreateViewer();
        closeRequested = false;
        openedOn = Navigator()?.Props?.value;
        if (blocker == null) BlockRoomScreens();
        Audio.For(Runtime).Paused = true;
        open(viewer);
    }

    private Runtime CreateViewer()
    {
        var v = new Runtime(new RuntimeOptions
        {
            Name = Runtime.Name + "/replay",
            RandomSeed = Runtime.Random.Next(),
            DesignWidth = Runtime.Screen.DesignWidth,
            DesignHeight = Runtime.Screen.DesignHeight,
            ThrowOnComponentException = Runtime.ThrowOnComponentException,
        });
        v.Input.Source = new MirroredInput(Runtime.Input);
        v.TextMeasurer = Runtime.TextMeasurer;
        v.Log.Written += e => { if (e.Level >= LogLevel.Warning) Runtime.Log.Write(e.Level, "Replay viewer: " + e.Message); };
        // Silent: what the viewer's scene asks to play is only recorded.
        v.SetService<IAudioService>(new AudioRecorder(v.Time));
        if (Runtime.GetService<IClipboard>() is { } clipboard) v.SetService(clipboard);
        if (ReplayLibrary.For(Runtime) is { } library) v.SetService(library);
        v.SetService(new ReplayExit(() => closeRequested = true));
        ReplayScene.Register(v);
        ReplayListScene.Register(v);
        return v;
    }

    /// <summary>A full-screen catcher above the room's canvases, and no key navigation, while the viewer is up.</summary>
    private void BlockRoomScreens()
    {
        var canvas = UIFactory.CreateCanvas(GameObject.Scene!, "ReplayBlocker", SCREEN_ORDER);
        var catcher = UIFactory.Panel(canvas, "Catcher", new Color(0, 0, 0, 0));
        catcher.RectTransform.Stretch();
        blocker = canvas.GameObject;
        UIEventSystem.For(Runtime).InputCapture = this;
    }

    private VexaNavigatorSystem? Navigator() =>
        SystemsContainer.For(Runtime) is { Initialized: true } systems ? systems.GetSystem<VexaNavigatorSystem>() : null;

    protected override void Update()
    {
        if (viewer == null) return;
        if (Navigator()?.Props?.value is { } now && openedOn is { } then && now != then)
        {
            Runtime.Log.Info($"The room moved on to {now}: the replay closes.");
            Close();
            return;
        }
        viewer.Screen.WindowWidth = Runtime.Screen.WindowWidth;
        viewer.Screen.WindowHeight = Runtime.Screen.WindowHeight;
        viewer.Step(Runtime.Time.UnscaledDeltaTime);
        if (closeRequested || viewer.QuitRequested) Close();
    }

    /// <summary>Ends the viewer and gives the room's screens their input back.</summary>
    public void Close()
    {
        if (viewer == null) return;
        // The viewer's device has no window and no room: unloading its scene is all there is to end.
        viewer.Scenes.LoadScene(ReplayScene.EMPTY);
        viewer = null;
        closeRequested = false;
        if (blocker != null) Runtime.Destroy(blocker);
        blocker = null;
        Audio.For(Runtime).Paused = false;
        // The key that closed the viewer was read in this frame's update, after the room's screens had their keys:
        // it does not also go back on them.
        var events = UIEventSystem.For(Runtime);
        if (events.InputCapture == this) events.InputCapture = null;
    }

    protected override void OnDestroy() => Close();

    public void EmitScreen(Runtime runtime, DrawList list)
    {
        if (viewer == null) return;
        var own = renderer.Build(viewer);
        list.Rect(new RectF(0, 0, runtime.Screen.DesignWidth, runtime.Screen.DesignHeight), renderer.ClearColor);
        foreach (ref readonly var command in own.Commands) list.Add(command.Kind) = command;
    }
}

using System.Numerics;
using VexaRush.Engine;
using VexaRush.Race;
using VexaRush.Race.Play;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Replays;

/// <summary>
/// Watches a replay: moves the runner views to the recorded poses each frame, points the camera at the followed
/// runner (or lets it roam), and draws the controls: play and pause, speed, the timeline with its hit and finish
/// markers, who is followed, the free camera, copying the file's path and the way back. Keys and the pad do the same
/// (the help line lists them).
/// </summary>
public sealed partial class ReplayViewer : Component, IScreenSpaceDrawer
{
    /// <summary>Seconds a press of left or right moves the time.</summary>
    public const float SEEK_STEP = 5f;
    /// <summary>World units a second the free camera moves.</summary>
    public const float FREE_CAMERA_SPEED = 12f;
    private const float NOTICE_SECONDS = 2.5f;

    private ReplayPlayback? playback;
    private VexaRunner[] views = Array.Empty<VexaRunner>();
    private Camera2D? camera;
    private RaceCameraFollow? follow;
    private ReplayRequest? request;
    private float lastTime;
    private int nextEvent;
    private string notice = "";
    private float noticeUntil;
    private Vector2 freeCamera;

    public ReplayPlayback? Playback => playback;
    public IReadOnlyList<VexaRunner> Views => views;
    public int ScreenOrder => 100;

    public void Setup(ReplayPlayback playback, VexaRunner[] views, Camera2D camera, RaceCameraFollow follow, ReplayRequest request)
    {
        this.playback = playback;
        this.views = views;
        this.camera = camera;
        this.follow = follow;
        this.request = request;
        int own = playback.Replay.RunnerIndex(playback.Replay.RecorderUserId);
        playback.Followed = own >= 0 ? own : 0;
        lastTime = playback.Time;
        ApplyPoses();
        PointCamera(snap: true);
    }

    protected override void Update()
    {
        if (playback == null) return;
        HandleInput();
        playback.Advance(Runtime.Time.DeltaTime);
    }

    protected override void LateUpdate()
    {
        if (playback == null) return;
        ApplyPoses();
        PlayEffects();
        PlaceHazards();
        PointCamera(snap: false);
    }

    /// <summary>Every view at its recorded pose; a runner before its first sample stands at its start.</summary>
    private void ApplyPoses()
    {
        for (int i = 0; i < views.Length; i++)
        {
            if (!playback!.TryPose(i, out var at, out var state)) continue;
            var view = views[i];
            if (state != 0) view.ForceState(state);
            view.UpdatePosition(at);
        }
    }

    /// <summary>What only the uses tell (a boost's trail): played when the time passes them going forward.</summary>
    private void PlayEffects()
    {
        var events = playback!.Replay.Events;
        float now = playback.Time;
        if (now < lastTime)
        {
            nextEvent = 0;
            while (nextEvent < events.Count && events[nextEvent].Time <= now) nextEvent++;
        }
        while (nextEvent < events.Count && events[nextEvent].Time <= now)
        {
            var e = events[nextEvent++];
            if (e.Kind == ReplayEventKind.PowerUpUse && (PowerUpType)e.PowerUp == PowerUpType.Boost && e.Runner < views.Length)
                views[e.Runner].HandleEffect(VexaRunner.Effect.Boost);
        }
        lastTime = now;
    }

    private void PointCamera(bool snap)
    {
        if (camera == null || follow == null || playback == null) return;
        if (playback.Followed >= 0 && playback.Followed < views.Length)
        {
            follow.target = views[playback.Followed].Transform;
            if (snap) follow.Snap();
            freeCamera = new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y);
        }
        else
        {
            follow.target = null;
            camera.Transform.LocalPosition = new Vector3(freeCamera, camera.Transform.LocalPosition.Z);
        }
    }

    private void HandleInput()
    {
        var input = Runtime.Input;
        var p = playback!;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.K) || input.GetPadButtonDown(PadButton.FaceDown)) TogglePause();
        if (input.GetKeyDownOrRepeat(Key.Right) || input.GetKeyDownOrRepeat(Key.L) || input.GetPadButtonDown(PadButton.DPadRight)) p.Seek(p.Time + SEEK_STEP);
        if (input.GetKeyDownOrRepeat(Key.Left) || input.GetKeyDownOrRepeat(Key.J) || input.GetPadButtonDown(PadButton.DPadLeft)) p.Seek(p.Time - SEEK_STEP);
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Equal) || input.GetPadButtonDown(PadButton.DPadUp)) p.Faster();
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Minus) || input.GetPadButtonDown(PadButton.DPadDown)) p.Slower();
        if (input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.RightBracket) || input.GetPadButtonDown(PadButton.RightShoulder)) p.FollowNext(input.Shift ? -1 : 1);
        if (input.GetKeyDown(Key.LeftBracket) || input.GetPadButtonDown(PadButton.LeftShoulder)) p.FollowNext(-1);
        if (input.GetKeyDown(Key.F) || input.GetPadButtonDown(PadButton.FaceUp)) ToggleFreeCamera();
        if (input.GetKeyDown(Key.C) && input.Control) CopyPath();
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace) || input.GetPadButtonDown(PadButton.FaceRight)) Leave();
        if (p.Followed < 0) MoveFreeCamera(input);
        if (input.PointerPressed) Click(input.PointerPosition);
        else if (input.PointerHeld && dragging) Scrub(input.PointerPosition);
        if (!input.PointerHeld) dragging = false;
    }

    private void MoveFreeCamera(Input input)
    {
        // The stick's y points down the screen; the world's y points up.
        var move = new Vector2(input.PadStick.X, -input.PadStick.Y);
        if (input.GetKey(Key.A)) move.X -= 1;
        if (input.GetKey(Key.D)) move.X += 1;
        if (input.GetKey(Key.W)) move.Y += 1;
        if (input.GetKey(Key.S)) move.Y -= 1;
        freeCamera += move * FREE_CAMERA_SPEED * Runtime.Time.DeltaTime;
    }

    public void TogglePause()
    {
        var p = playback!;
        if (p.AtEnd)
        {
            p.Seek(p.Start);
            p.Paused = false;
        }
        else p.Paused = !p.Paused;
    }

    public void ToggleFreeCamera()
    {
        var p = playback!;
        if (p.Followed < 0) p.FollowNext(1);
        else p.Followed = -1;
    }

    public void CopyPath()
    {
        var path = request?.Path;
        if (path == null)
        {
            Notice("This replay has no file to copy");
            return;
        }
        if (Runtime.GetService<IClipboard>() is not { } clipboard)
        {
            Notice("This device has no clipboard");
            return;
        }
        clipboard.SetText(path);
        Notice("Copied the replay file's path");
    }

    private void Notice(string text)
    {
        notice = text;
        noticeUntil = Runtime.Time.Time + NOTICE_SECONDS;
    }

    public void Leave() => ReplayScene.Back(Runtime, request?.ReturnScene ?? VexaRush.Services.Startup.VexaLoadingScene.NAME);
}

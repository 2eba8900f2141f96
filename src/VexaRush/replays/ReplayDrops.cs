using VexaRush.Engine;

namespace VexaRush.Replays;

/// <summary>
/// Opens a file dropped on the window as a replay: over the room's screens when the player is in a room (the room goes
/// on underneath), else in the replay scene, coming back to the scene it was dropped on. A file that is not a replay
/// opens the viewer's clear message instead. Of a drop of several files, the first is opened. The path is only read.
/// </summary>
public static class ReplayDrops
{
    /// <summary>After the dropped files are sampled (<see cref="DroppedFiles.FRAME_START_ORDER"/>), before the user interface.</summary>
    public const int FRAME_START_ORDER = DroppedFiles.FRAME_START_ORDER + 1;

    /// <summary>Watches the device's dropped files from now on; a device without a window never has any.</summary>
    public static IDisposable Install(Runtime runtime) => runtime.AddFrameHook(FramePhase.FrameStart, () => Handle(runtime), FRAME_START_ORDER);

    private static void Handle(Runtime runtime)
    {
        if (DroppedFiles.For(runtime) is not { ThisFrame.Count: > 0 } drops) return;
        string path = drops.ThisFrame[0];
        if (ReplayOverlay.For(runtime) is { } overlay)
        {
            overlay.OpenFile(path);
            return;
        }
        var scenes = runtime.Scenes;
        if (!scenes.IsRegistered(ReplayScene.NAME)) return;
        // Dropped on the viewer itself: the new replay goes back where the one it replaces would have.
        string back = scenes.ActiveScene.Name == ReplayScene.NAME
            ? runtime.GetService<ReplayRequest>()?.ReturnScene ?? runtime.GetService<ReplayProblem>()?.ReturnScene ?? Scenes.SceneCatalog.TitleScene
            : scenes.ActiveScene.Name;
        if (!scenes.IsRegistered(back)) back = Scenes.SceneCatalog.TitleScene;
        ReplayScene.OpenFile(runtime, path, back);
    }
}

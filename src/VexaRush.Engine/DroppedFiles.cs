namespace VexaRush.Engine;

/// <summary>Where the paths of files dropped on the window come from (the window backend, or a test's queue).</summary>
public interface IFileDropSource
{
    /// <summary>Adds the paths dropped since the last call to <paramref name="into"/>, oldest first.</summary>
    void TakeDropped(List<string> into);
}

/// <summary>
/// The files dropped on the device's window, as a device service. Installed by the window backend; a headless device
/// has none. Once per frame, right after input is sampled, the paths dropped since the last frame become
/// <see cref="ThisFrame"/>, so every reader in the frame sees the same drop and none sees it twice. A path is only a
/// name of a file the player chose: it is capped and never interpreted here.
/// </summary>
public sealed class DroppedFiles : IDisposable
{
    /// <summary>Hook order at frame start: before the user interface (500), after the room's notifications (0).</summary>
    public const int FRAME_START_ORDER = 100;
    /// <summary>Paths kept from one frame's drop; a larger drop keeps its first ones.</summary>
    public const int MAX_PER_FRAME = 16;
    /// <summary>Longest path kept, in characters; a longer one is not a path any file system gives.</summary>
    public const int MAX_PATH_LENGTH = 4096;

    private readonly Runtime runtime;
    private readonly IFileDropSource source;
    private readonly List<string> taken = new();
    private readonly List<string> thisFrame = new();
    private IDisposable? hook;

    private DroppedFiles(Runtime runtime, IFileDropSource source)
    {
        this.runtime = runtime;
        this.source = source;
        hook = runtime.AddFrameHook(FramePhase.FrameStart, Sample, FRAME_START_ORDER);
    }

    /// <summary>The device's dropped files, or null on a device without a window to drop on.</summary>
    public static DroppedFiles? For(Runtime runtime) => runtime.GetService<DroppedFiles>();

    /// <summary>Gives the device its dropped files from <paramref name="source"/>, replacing any earlier source.</summary>
    public static DroppedFiles Install(Runtime runtime, IFileDropSource source)
    {
        For(runtime)?.Dispose();
        var files = new DroppedFiles(runtime, source);
        runtime.SetService(files);
        return files;
    }

    /// <summary>The paths dropped just before this frame, oldest first; empty in most frames.</summary>
    public IReadOnlyList<string> ThisFrame => thisFrame;

    private void Sample()
    {
        thisFrame.Clear();
        taken.Clear();
        source.TakeDropped(taken);
        foreach (var path in taken)
        {
            if (thisFrame.Count == MAX_PER_FRAME) break;
            if (string.IsNullOrWhiteSpace(path) || path.Length > MAX_PATH_LENGTH) continue;
            thisFrame.Add(path);
        }
        if (taken.Count > thisFrame.Count) runtime.Log.Info($"{taken.Count - thisFrame.Count} dropped paths ignored.");
    }

    /// <summary>Stops reading the source and removes the service from the device.</summary>
    public void Dispose()
    {
        hook?.Dispose();
        hook = null;
        thisFrame.Clear();
        if (runtime.GetService<DroppedFiles>() == this) runtime.RemoveService<DroppedFiles>();
    }
}

/// <summary>Drops queued by code: a test, or a tool that feeds a device files as if dropped on its window.</summary>
public sealed class QueuedFileDrops : IFileDropSource
{
    private readonly List<string> queued = new();

    /// <summary>Queues one drop of <paramref name="paths"/>; the device sees it on its next frame.</summary>
    public void Drop(params string[] paths) => queued.AddRange(paths);

    /// <inheritdoc/>
    public void TakeDropped(List<string> into)
    {
        into.AddRange(queued);
        queued.Clear();
    }
}

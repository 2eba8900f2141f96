using System.Collections.Concurrent;
using VexaRush.Engine;

namespace VexaRush.Services.Links;

/// <summary>
/// The desktop's deep-link service: links arrive from the command line, from a second start of the same profile
/// (on another thread) or from a test, wait in a queue, and are handed to the session's handler on the frame
/// thread once its session has started (the link the app was opened with included).
/// </summary>
public sealed class DeepLinkService
{
    /// <summary>The link data's entry for a plain link that opened the app.</summary>
    public const string PLAIN_LINK_KEY = "url";
    /// <summary>Links waiting beyond this many are dropped: a flood from outside must not grow memory.</summary>
    public const int MAX_QUEUED = 16;

    private readonly ConcurrentQueue<string> pending = new();
    private Action<IDictionary<string, string>?, string?>? handler;
    private IDisposable? hook;

    /// <summary>Hands a link to the game; safe from any thread. False when the queue is full.</summary>
    public bool Open(string url)
    {
        if (pending.Count >= MAX_QUEUED) return false;
        pending.Enqueue(url);
        return true;
    }

    public bool HasStarted => handler != null;

    /// <summary>Starts the service's session: every link reported now or later goes to <paramref name="onLink"/> on the frame thread.</summary>
    public void StartSession(Runtime runtime, Action<IDictionary<string, string>?, string?> onLink)
    {
        handler = onLink;
        hook ??= runtime.AddFrameHook(FramePhase.FrameStart, Deliver, order: -500);
        Deliver();
    }

    private void Deliver()
    {
        while (handler != null && pending.TryDequeue(out var url))
            handler(new Dictionary<string, string> { [PLAIN_LINK_KEY] = url }, null);
    }

    public void Stop()
    {
        hook?.Dispose();
        hook = null;
        handler = null;
    }
}

/*
 * Screenshots are taken in two steps: Capture only queues a path, and BeforeStep empties the
 * queue, reading the screen once for each path. Init publishes the module as the runtime's
 * IScreenCapture service and Unload withdraws it. Files are written synchronously inside
 * BeforeStep, so a large image holds that step up.
 */
using VexaRush.Engine.Raylib;
using VexaRush.Services.Platform;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Desktop;

/// <summary>
/// Screenshots of the window as PNG files: asked for by the game (<see cref="Utility.CaptureScreenShot"/>) or with
/// F12, written before the next frame from the frame last shown, through a temporary file.
/// </summary>
public sealed class ScreenCaptureModule : IHostModule, IScreenCapture
{
    private readonly Queue<string> pending = new();
    private WindowHost? host;

    public void Capture(string path) => pending.Enqueue(path);

    public void Init(WindowHost windowHost)
    {
        host = windowHost;
        windowHost.Runtime.SetService<IScreenCapture>(this);
    }

    public void BeforeStep(WindowHost windowHost)
    {
        if (RL.IsKeyPressed(Raylib_cs.KeyboardKey.F12))
            Utility.CaptureScreenShot(windowHost.Runtime, "screenshot-" + Utility.SnapshotFileName(DateTime.Now, windowHost.Runtime.Random));
        while (pending.TryDequeue(out var path)) Write(windowHost, path);
    }

    private static void Write(WindowHost windowHost, string path)
    {
        var log = windowHost.Runtime.Log;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // The temporary file lies in the target's folder, so the final move is a rename within it.
        // It keeps the .png ending because ExportImage picks the format by extension: "a.png" in
        // process 42 becomes ".a.42.tmp.png".
        var tmp = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.tmp.png");
        var image = RL.LoadImageFromScreen();
        bool ok;
        // The image's pixels are unmanaged memory, so they are released even if the export throws.
        try { ok = RL.ExportImage(image, tmp); }
        finally { RL.UnloadImage(image); }
        if (!ok || !File.Exists(tmp))
        {
            log.Warning($"The screenshot could not be written to {full}.");
            return;
        }
        File.Move(tmp, full, overwrite: true);
        log.Info($"Screenshot saved to {full}.");
        DeviceNotice.For(windowHost.Runtime).Show("Screenshot saved");
    }

    public void Unload(WindowHost windowHost)
    {
        // Without an earlier Init, or on a second Unload, host is null and no service is removed.
        if (host != null) windowHost.Runtime.RemoveService<IScreenCapture>();
        host = null;
    }
}

using System.Globalization;
using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Services.Platform;

/// <summary>The share sheet's desktop form: the text goes on the clipboard and a notice says so.</summary>
public static class ShareHelper
{
    public const string COPIED_NOTICE = "Copied to the clipboard";

    /// <summary>
    /// Shares <paramref name="sharedText"/>: on the desktop it goes on the clipboard (a phone's sheet would show
    /// <paramref name="shareCopy"/> as its title) and <paramref name="notice"/> says so, unless the caller says it
    /// itself (none). False when the device has no clipboard.
    /// </summary>
    public static bool ShareText(Runtime runtime, string shareCopy, string sharedText, string? notice = COPIED_NOTICE)
    {
        var clipboard = runtime.GetService<IClipboard>();
        if (clipboard == null)
        {
            runtime.Log.Info("Nothing to share with: this device has no clipboard.");
            return false;
        }
        clipboard.SetText(sharedText);
        if (notice != null) DeviceNotice.For(runtime).Show(notice);
        return true;
    }
}

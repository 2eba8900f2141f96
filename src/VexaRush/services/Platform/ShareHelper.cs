using System.Globalization;
using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Services.Platform;

/// <summary>The share sheet's desktop form: the text goes on the clipboard and a notice says so.</summary>
public static class ShareHelper
{
    public const string COPIED_NOTICE = "Copied to the clipboard";

    public static void ShareText(Runtime runtime, string shareCopy, string sharedText)
    {
        var clipboard = runtime.GetService<IClipboard>();
        if (clipboard == null)
        {
            runtime.Log.Info("Nothing to share with: this device has no clipboard.");
            return;
        }
        clipboard.SetText(sharedText);
        DeviceNotice.For(runtime).Show(COPIED_NOTICE);
    }
}

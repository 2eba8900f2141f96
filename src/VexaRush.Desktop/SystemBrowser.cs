using System.Diagnostics;

namespace VexaRush.Desktop;

/// <summary>Hands an https address (already checked) to the desktop's browser, never through a shell.</summary>
public static class SystemBrowser
{
    public static void Open(string url)
    {
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(url);
        using var _ = Process.Start(psi);
    }
}

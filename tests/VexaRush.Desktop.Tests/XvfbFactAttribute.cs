namespace VexaRush.Desktop.Tests;

/// <summary>
/// A test that needs a virtual display. Skipped, with the reason, when xvfb-run is missing on
/// a developer's machine; in CI a missing xvfb-run is a failure, not a skip.
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (DesktopProcess.XvfbRun == null && !DesktopProcess.InCi)
            Skip = "xvfb-run is not installed (./scripts/test.sh installs it when run as root; else: apt-get install xvfb xauth libgl1-mesa-dri).";
    }
}

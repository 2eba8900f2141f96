namespace VexaRush.TestSupport;

/// <summary>
/// A test that needs a virtual display. Skipped, with the reason, when xvfb-run is missing on a developer's machine;
/// in CI a missing xvfb-run is a failure, not a skip.
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (Xvfb.Run == null && !Xvfb.InCi)
            Skip = Xvfb.SkipReason;
    }
}

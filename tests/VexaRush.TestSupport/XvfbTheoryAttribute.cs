namespace VexaRush.TestSupport;

/// <summary>A table of cases that needs a virtual display; see <see cref="XvfbFactAttribute"/>.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (Xvfb.Run == null && !Xvfb.InCi)
            Skip = Xvfb.SkipReason;
    }
}

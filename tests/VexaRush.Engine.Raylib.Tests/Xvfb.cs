namespace VexaRush.Engine.Raylib.Tests;

internal static class Xvfb
{
    public static bool InCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    public static string? Run =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    public const string SkipReason = "xvfb-run is not installed (./scripts/test.sh installs it when run as root; else: apt-get install xvfb xauth libgl1-mesa-dri).";
}

/// <summary>A test that needs a virtual display: skipped without xvfb-run on a developer's machine, failed without it in CI.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (Xvfb.Run == null && !Xvfb.InCi) Skip = Xvfb.SkipReason;
    }
}

/// <summary>A table of cases that needs a virtual display; see <see cref="XvfbFactAttribute"/>.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (Xvfb.Run == null && !Xvfb.InCi) Skip = Xvfb.SkipReason;
    }
}

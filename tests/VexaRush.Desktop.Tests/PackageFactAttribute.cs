namespace VexaRush.Desktop.Tests;

/// <summary>
/// A test of an archive that ./scripts/package.sh made in dist/ for this VERSION. Skipped when that archive is
/// missing, except when VEXARUSH_PACKAGE_TESTS=1 says it was just made (./scripts/test.sh does): then a missing
/// archive is a failure. Archives that script makes only when asked (always: false, the other
/// platforms') are skipped whenever they are missing; VEXARUSH_PACKAGE_TESTS=0 skips them all.
/// </summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute(string archive, bool always = true)
    {
        if (Environment.GetEnvironmentVariable("VEXARUSH_PACKAGE_TESTS") == "0")
            Skip = "VEXARUSH_PACKAGE_TESTS=0: the downloads were not made for this run.";
        else if (!File.Exists(Packages.Archive(archive)) && !(always && Packages.Required))
            Skip = $"{Path.GetFileName(Packages.Archive(archive))} is not in dist/ (./scripts/package.sh makes it).";
    }
}

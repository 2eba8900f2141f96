/*
 * Pins down how an app version is compared with a minimum, which minimums are flagged as
 * unreadable, and how the app's version text is shaped. The theories pass one row at a time to
 * AppVersion, and the closing fact runs the build's own version through the same parser and
 * comparison. No state is shared between the tests.
 */
using VexaRush.Services.Startup;

namespace VexaRush.Tests.Services.Startup;

public class AppVersionTests
{
    /// <summary>
    /// Parts compare as numbers from the left, and a version that runs out of parts first ranks
    /// lower, so 1.2 fails against 1.2.0. A missing or unreadable minimum blocks nobody: 9.0.0.0.0
    /// has five parts and still lets 1.0.0 in.
    /// </summary>
    [Theory]
    [InlineData("equal", "1.2.0", "1.2.0", true)]
    [InlineData("higher patch", "1.2.1", "1.2.0", true)]
    [InlineData("lower minor", "1.1.9", "1.2.0", false)]
    [InlineData("numeric not textual", "1.10.0", "1.9.0", true)]
    [InlineData("two parts below three of the same release", "1.2", "1.2.0", false)]
    [InlineData("three parts above two", "1.2.0", "1.2", true)]
    [InlineData("four parts above three", "1.2.0.1", "1.2.0", true)]
    [InlineData("three parts below four", "1.2.0", "1.2.0.0", false)]
    [InlineData("major wins over later parts", "2.0.0", "1.99.99", true)]
    [InlineData("no minimum", "1.0.0", null, true)]
    [InlineData("empty minimum", "1.0.0", "", true)]
    [InlineData("unreadable minimum", "1.0.0", "1.x", true)]
    [InlineData("one-part minimum", "1.0.0", "5", true)]
    [InlineData("five-part minimum", "1.0.0", "9.0.0.0.0", true)]
    [InlineData("signed part", "1.0.0", "2.-1.0", true)]
    [InlineData("blank inside", "1.0.0", "2. 1.0", true)]
    [InlineData("unreadable app version", "dev", "9.0.0", true)]
    public void A_version_is_accepted_against_the_minimum_by_the_part_rule(string row, string app, string? minimum, bool accepted)
    {
        Assert.True(accepted == AppVersion.IsAccepted(app, minimum, out _), $"{row}: {app} against {minimum ?? "none"}");
    }

    [Theory]
    [InlineData("1.x", true)]
    [InlineData("5", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("1.2.3", false)]
    public void Only_a_present_but_unreadable_minimum_is_reported_as_invalid(string? minimum, bool invalid)
    {
        // The app version is readable in these rows, so the reported flag depends on the minimum
        // alone.
        AppVersion.IsAccepted("1.0.0", minimum, out var reported);
        Assert.Equal(invalid, reported);
    }

    [Theory]
    [InlineData("two parts padded", 1, 2, -1, -1, "1.2.0")]
    [InlineData("three parts kept", 1, 2, 3, -1, "1.2.3")]
    [InlineData("fourth part dropped", 1, 2, 3, 4, "1.2.3")]
    public void The_apps_version_text_always_has_three_parts(string row, int major, int minor, int build, int revision, string text)
    {
        // Version's constructors throw on negative parts, so -1 marks a part as absent and selects
        // the shorter overload.
        var version = build < 0 ? new Version(major, minor) : revision < 0 ? new Version(major, minor, build) : new Version(major, minor, build, revision);
        Assert.True(text == AppVersion.ThreeParts(version), $"{row}: {AppVersion.ThreeParts(version)}");
    }

    [Fact]
    public void The_builds_own_version_has_three_parts_and_passes_a_minimum_of_itself()
    {
        Assert.True(AppVersion.TryParse(AppVersion.Current, out var parts));
        Assert.Equal(3, parts.Length);
        Assert.True(AppVersion.IsAccepted(AppVersion.Current, AppVersion.Current, out _));
    }
}

using System.Globalization;
using System.Reflection;

namespace VexaRush.Services.Startup;

/// <summary>
/// Dotted version numbers of two to four non-negative integer parts, compared part by part from the left; a part
/// that is missing counts lower than any present part, so "1.2" is lower than "1.2.0". Because of that rule the
/// app's own version text always has exactly three parts: a two-part build would sit below a minimum written
/// with three parts for the very same release.
/// </summary>
public static class AppVersion
{
    public const int MIN_PARTS = 2;
    public const int MAX_PARTS = 4;

    /// <summary>The build's version as major.minor.patch.</summary>
    public static string Current { get; } = ThreeParts(typeof(AppVersion).Assembly.GetName().Version);

    /// <summary>
    /// The build's version with the commit it was made from ("0.1.0+1a2b3c4"), as a player quotes it in a bug
    /// report; only <see cref="Current"/> is ever compared.
    /// </summary>
    public static string Informational { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v ? v : Current;

    /// <summary>A version as exactly three parts (a fourth is dropped, missing ones are 0).</summary>
    public static string ThreeParts(Version? version) => version == null
        ? "0.0.0"
        : string.Create(CultureInfo.InvariantCulture, $"{Math.Max(0, version.Major)}.{Math.Max(0, version.Minor)}.{Math.Max(0, version.Build)}");

    /// <summary>Reads "1.2", "1.2.0" or "1.2.0.7"; anything else (signs, blanks, letters, empty parts) is refused.</summary>
    public static bool TryParse(string? text, out int[] parts)
    {
        parts = [];
        if (string.IsNullOrEmpty(text)) return false;
        var pieces = text.Split('.');
        if (pieces.Length is < MIN_PARTS or > MAX_PARTS) return false;
        var result = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (p.Length == 0 || !p.All(char.IsAsciiDigit)
                || !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out result[i]))
                return false;
        }

        parts = result;
        return true;
    }

    /// <summary>Negative when <paramref name="a"/> is lower, zero when equal, positive when higher.</summary>
    public static int Compare(int[] a, int[] b)
    {
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Length.CompareTo(b.Length);
    }

    /// <summary>
    /// Whether an app of version <paramref name="app"/> may run when the remote minimum is <paramref name="minimum"/>.
    /// An absent or unreadable minimum accepts (<paramref name="minimumInvalid"/> tells which); so does an
    /// unreadable app version, since refusing would lock every player out.
    /// </summary>
    public static bool IsAccepted(string app, string? minimum, out bool minimumInvalid)
    {
        minimumInvalid = false;
        if (string.IsNullOrEmpty(minimum)) return true;
        if (!TryParse(minimum, out var min))
        {
            minimumInvalid = true;
            return true;
        }

        return !TryParse(app, out var own) || Compare(own, min) >= 0;
    }
}

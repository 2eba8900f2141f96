using System.Globalization;
using System.Reflection;

namespace Common;

/// <summary>
/// The app's version text, always with exactly three parts. A release stamped "1.2" would compare lower than a
/// published minimum of "1.2.0" and lock itself out, so every form is padded (or cut) to major.minor.patch.
/// </summary>
public static class AppVersion
{
    /// <summary>The version of the game's assembly, in three parts.</summary>
    public static string Current { get; } = Normalize(typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AppVersion).Assembly.GetName().Version?.ToString());

    /// <summary>
    /// Three dotted non-negative parts from a version text: missing parts are 0, parts past the third and any
    /// build suffix ("+abc", "-beta") are dropped; a text without a leading number gives "0.0.0".
    /// </summary>
    public static string Normalize(string? version)
    {
        var text = version ?? "";
        int cut = text.IndexOfAny(['+', '-', ' ']);
        if (cut >= 0) text = text[..cut];
        var parts = text.Split('.');
        var numbers = new long[3];
        for (int i = 0; i < 3 && i < parts.Length; i++)
        {
            if (!long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) break;
        }
        return string.Create(CultureInfo.InvariantCulture, $"{numbers[0]}.{numbers[1]}.{numbers[2]}");
    }
}

using System.Globalization;

namespace Common;

/// <summary>
/// Dotted version numbers of two to four non-negative integer parts, compared part by part from the left; a part
/// that is missing counts lower than any present part, so "1.2" is lower than "1.2.0".
/// </summary>
public static class VersionNumber
{
    public static bool TryParse(string? text, out long[] parts)
    {
        parts = [];
        if (string.IsNullOrWhiteSpace(text)) return false;
        var pieces = text.Trim().Split('.');
        if (pieces.Length is < 2 or > 4) return false;
        var result = new long[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            if (pieces[i].Length == 0 || !long.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out result[i])) return false;
        parts = result;
        return true;
    }

    /// <summary>Negative when <paramref name="a"/> is lower, 0 when equal, positive when higher.</summary>
    public static int Compare(long[] a, long[] b)
    {
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            if (i >= a.Length) return -1;
            if (i >= b.Length) return 1;
            int c = a[i].CompareTo(b[i]);
            if (c != 0) return c;
        }
        return 0;
    }
}

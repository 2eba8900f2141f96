using System.Text;
using VexaRush.Rooms;

namespace VexaRush.Net;

/// <summary>Helpers for room property tables and the dictionary forms of records.</summary>
public static class PropertyTableExtensions
{
    /// <summary>"\n{key}={value}" for every entry with a text key, for the room-joined log line.</summary>
    public static string ToLogMessage(this IDictionary<string, object?>? table)
    {
        if (table == null) return "";
        var sb = new StringBuilder();
        foreach (var (key, value) in table)
        {
            if (key == null) continue;
            sb.Append('\n').Append(LogText.Of(key)).Append('=').Append(FormatValue(value));
        }
        return sb.ToString();
    }

    private static string FormatValue(object? value) => value switch
    {
        null => "",
        IDictionary<string, object?> map => "{" + string.Join(", ", map.Select(e => LogText.Of(e.Key) + "=" + FormatValue(e.Value))) + "}",
        string s => LogText.Of(s),
        System.Collections.IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(FormatValue)) + "]",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>The value under <paramref name="key"/> when it is a <typeparamref name="T"/>; otherwise <paramref name="fallback"/>.</summary>
    public static T? Get<T>(this IDictionary<string, object?>? map, string key, T? fallback = default) =>
        map != null && map.TryGetValue(key, out var v) && v is T t ? t : fallback;

    /// <summary>The nested map under <paramref name="key"/>, or none.</summary>
    public static IDictionary<string, object?>? GetMap(this IDictionary<string, object?>? map, string key) =>
        map != null && map.TryGetValue(key, out var v) ? v as IDictionary<string, object?> : null;

    /// <summary>The text array under <paramref name="key"/> (a text array or an array of texts), or none.</summary>
    public static string[]? GetStringArray(this IDictionary<string, object?>? map, string key)
    {
        if (map == null || !map.TryGetValue(key, out var v)) return null;
        return v switch
        {
            string[] s => s,
            object?[] a => a.Select(x => x as string ?? "").ToArray(),
            _ => null,
        };
    }

    /// <summary>A room property table holding a copy of a record's dictionary form.</summary>
    public static PropertyTable ToPropertyTable(this IDictionary<string, object?> map) => new(map);
}

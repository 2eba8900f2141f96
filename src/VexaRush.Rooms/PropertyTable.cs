namespace VexaRush.Rooms;

/// <summary>
/// A text-keyed table of typed values, as carried by room properties, remote-call arguments, creation data and
/// observed state. Allowed values: <see langword="null"/>, <see cref="bool"/>, <see cref="int"/>, <see cref="float"/>,
/// <see cref="double"/>, <see cref="string"/>, <see cref="byte"/>, <c>byte[]</c>, <c>string[]</c>, <c>object?[]</c>
/// of allowed values, and nested maps (<see cref="IDictionary{TKey,TValue}"/> of string to allowed value).
/// Each kind comes back as the same kind: an <see cref="int"/> never returns as a <see cref="long"/>, a
/// <see cref="float"/> never as a <see cref="double"/>. Nested maps come back as <see cref="PropertyTable"/>.
/// </summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    /// <summary>Creates an empty table.</summary>
    public PropertyTable()
        : base(StringComparer.Ordinal)
    {
    }

    /// <summary>Creates a table holding a copy of <paramref name="entries"/> (values are not deep-copied).</summary>
    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> entries)
        : base(StringComparer.Ordinal)
    {
        foreach (var (key, value) in entries)
            this[key] = value;
    }

    /// <summary>Number of entries with initial capacity.</summary>
    public PropertyTable(int capacity)
        : base(capacity, StringComparer.Ordinal)
    {
    }

    /// <summary>True when <paramref name="value"/> is of a kind the wire carries (checked recursively).</summary>
    public static bool IsSupportedValue(object? value) => IsSupported(value, 0);

    private static bool IsSupported(object? value, int depth)
    {
        if (depth > Wire.WireLimits.MaxValueDepth)
            return false;
        switch (value)
        {
            case null or bool or int or float or double or string or byte or byte[] or string[]:
                return true;
            case object?[] array:
                foreach (var item in array)
                {
                    if (!IsSupported(item, depth + 1))
                        return false;
                }

                return true;
            case IDictionary<string, object?> map:
                foreach (var item in map.Values)
                {
                    if (!IsSupported(item, depth + 1))
                        return false;
                }

                return true;
            default:
                return false;
        }
    }
}

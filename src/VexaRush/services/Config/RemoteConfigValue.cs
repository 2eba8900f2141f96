namespace VexaRush.Services.Config;

/// <summary>One key's current value and where it came from.</summary>
public readonly record struct RemoteConfigValue(RemoteValueSource Source, object? Value)
{
    public string StringValue => Value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => Value.ToString() ?? "",
    };

    /// <summary>The value read as a boolean the way the configuration service reads one ("true", "1", "yes", "on"…).</summary>
    public bool BooleanValue => Value switch
    {
        bool b => b,
        int i => i != 0,
        long l => l != 0,
        _ => StringValue.Trim().ToLowerInvariant() is "1" or "true" or "t" or "yes" or "y" or "on",
    };

    public long LongValue => Value switch
    {
        long l => l,
        int i => i,
        double d => (long)d,
        float f => (long)f,
        bool b => b ? 1 : 0,
        _ => long.TryParse(StringValue.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0,
    };
}

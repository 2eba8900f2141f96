namespace VexaRush.Net;

/// <summary>
/// Fixes the room-property key of a record system. Without it the key is the class's qualified name;
/// with it a class can be renamed or moved to another namespace and still read and write the same entries.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PropertyKeyAttribute(string key) : Attribute
{
    /// <summary>The key text used on the wire.</summary>
    public string Key { get; } = key;
}

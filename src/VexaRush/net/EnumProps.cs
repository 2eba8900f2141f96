namespace VexaRush.Net;

/// <summary>A record holding one enumeration value, stored by member name under "value".</summary>
public class EnumProps<T> : INetworkSerializable where T : struct, Enum
{
    public const string KEY = "value";

    public T value;

    public EnumProps() { }

    public EnumProps(T value) => this.value = value;

    public Dictionary<string, object?>? ToDictionary() => new() { [KEY] = value.ToString() };

    public void FromDictionary(IDictionary<string, object?>? map)
    {
        if (map == null) { value = default; return; }
        // An unknown member name is a writer's fault; the record then reads as the first member (0).
        value = default;
        if (map.Get<string>(KEY) is not { } name) return;
        foreach (var member in Enum.GetValues<T>())
            if (member.ToString() == name) { value = member; return; }
    }

    public override bool Equals(object? obj) => obj is EnumProps<T> other && EqualityComparer<T>.Default.Equals(value, other.value);
    public override int GetHashCode() => value.GetHashCode();
    public override string ToString() => value.ToString();
}

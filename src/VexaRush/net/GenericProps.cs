/*
 * Wraps one value as a synchronised record and takes equality, hash code and text from that value.
 */
namespace VexaRush.Net;

/// <summary>A record holding one value of a kind the room service carries, under "value".</summary>
public class GenericProps<T> : INetworkSerializable
{
    public const string KEY = "value";

    public T? value;

    public GenericProps() { }

    public GenericProps(T? value) => this.value = value;

    public Dictionary<string, object?>? ToDictionary() => new() { [KEY] = value };

    public void FromDictionary(IDictionary<string, object?>? map) => value = map.Get<T>(KEY);

    /// <summary>
    /// The default comparer decides, so arrays compare by reference: two records holding separate
    /// arrays with the same contents are unequal.
    /// </summary>
    public override bool Equals(object? obj) => obj is GenericProps<T> other && EqualityComparer<T>.Default.Equals(value, other.value);
    public override int GetHashCode() => value?.GetHashCode() ?? 0;
    public override string ToString() => value?.ToString() ?? "";
}

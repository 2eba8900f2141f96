namespace VexaRush.Net;

/// <summary>
/// A synchronised record: converts to and from a text-keyed map of values the room service carries
/// (text, bool, 32-bit integer, 32-bit float, 64-bit float, none, arrays, nested maps).
/// A reader must ask for the same kind the writer stored: integers and floats stay 32-bit on the wire.
/// </summary>
public interface INetworkSerializable
{
    /// <summary>The record's dictionary form, as a new map.</summary>
    Dictionary<string, object?>? ToDictionary();

    /// <summary>Replaces every field from <paramref name="map"/>; none sets every field to the record's defaults.</summary>
    void FromDictionary(IDictionary<string, object?>? map);

    /// <summary>
    /// Makes this record hold exactly what <paramref name="source"/>'s dictionary form holds. A record the master
    /// copies every frame may copy its fields directly, where that gives the same record as the round trip.
    /// </summary>
    void CopyFrom(INetworkSerializable source) => FromDictionary(source.ToDictionary());
}

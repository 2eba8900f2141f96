using MessagePack;

namespace VexaRush.Rooms.Wire;

/// <summary>One message of a frame. A frame is a MessagePack array of messages; a message is an array whose first
/// element is its <see cref="MessageType"/>, followed by the fields its type states.</summary>
public abstract class Message
{
    /// <summary>The type code written first.</summary>
    public abstract MessageType Type { get; }

    /// <summary>Whether the message needs reliable, ordered delivery. Observed state and pings do not.</summary>
    public virtual bool Reliable => true;

    /// <summary>States the message's fields, in wire order. The one definition of its layout: it writes, reads and
    /// counts them.</summary>
    internal abstract void Fields(ref WireFields fields);

    /// <summary>Writes the whole message.</summary>
    public void Write(ref MessagePackWriter w)
    {
        var count = MessageRegistry.FieldCount(Type);
        w.WriteArrayHeader(count + 1);
        w.Write((byte)Type);
        var fields = new WireFields(w);
        Fields(ref fields);
        w = fields.Writer;
        if (fields.Count != count)
            throw new InvalidOperationException($"{GetType().Name} wrote {fields.Count} fields, its type has {count}");
    }
}

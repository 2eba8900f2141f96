namespace VexaRush.Rooms.Server;

/// <summary>Counters of a <see cref="RoomServerCore"/>, read on its thread.</summary>
public sealed class RoomServerStats
{
    /// <summary>Frames received.</summary>
    public long FramesIn;
    /// <summary>Messages received.</summary>
    public long MessagesIn;
    /// <summary>Bytes received.</summary>
    public long BytesIn;
    /// <summary>Frames sent.</summary>
    public long FramesOut;
    /// <summary>Bytes sent.</summary>
    public long BytesOut;
    /// <summary>Messages put into recipients' frames (one per recipient).</summary>
    public long MessagesOut;
    /// <summary>Observed states that arrived older than the last one relayed for their object, and were not relayed.</summary>
    public long StatesStaleIn;
    /// <summary>Unreliable frames that waited past <see cref="RoomServerOptions.StaleUnreliableSeconds"/> before
    /// the core took them, and were dropped unread.</summary>
    public long StaleFramesShed;
    /// <summary>Connections ended, by <see cref="DisconnectCause"/> value.</summary>
    public readonly long[] EndedByCause = new long[16];
    /// <summary>From the receipt of a frame to the end of the flush that sent what it caused, in seconds.</summary>
    public readonly LatencyHistogram Processing = new();
}

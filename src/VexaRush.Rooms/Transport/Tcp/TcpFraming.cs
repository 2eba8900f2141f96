using System.Buffers.Binary;
using System.Net.Sockets;

namespace VexaRush.Rooms.Transport.Tcp;

/// <summary>TCP frames: a 4-byte big-endian length, then that many bytes.</summary>
internal static class TcpFraming
{
    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        var bytes = new byte[payload.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, payload.Length);
        payload.CopyTo(bytes.AsSpan(4));
        return bytes;
    }

    /// <summary>Reads one frame; none at a clean end of stream. A length over <paramref name="maxBytes"/> yields a
    /// buffer one byte longer than the limit (its content unread), so that the receiver refuses it as oversized.</summary>
    public static async Task<byte[]?> ReadAsync(NetworkStream stream, int maxBytes, CancellationToken cancel)
    {
        var header = new byte[4];
        var got = 0;
        while (got < 4)
        {
            var n = await stream.ReadAsync(header.AsMemory(got), cancel).ConfigureAwait(false);
            if (n == 0)
                return got == 0 ? null : throw new EndOfStreamException();
            got += n;
        }

        var length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length < 0 || length > maxBytes)
            return new byte[maxBytes + 1];
        var payload = new byte[length];
        await stream.ReadExactlyAsync(payload, cancel).ConfigureAwait(false);
        return payload;
    }
}

/*
 * Accepts TCP clients and moves their frames to the room core without background tasks calling it.
 * AcceptAsync makes a Link per socket and starts ReadAsync; both write to inbox, where an empty
 * frame announces a link and null its end. Poll drains the inbox in order and turns the entries
 * into Open, Receive and Closed calls. Frames to the client go through Link.Send into an outbox
 * that the link's own WriteAsync task empties, so a slow reader does not hold up the core.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Transport.Tcp;

/// <summary>The server's TCP listener. Accepting, reading and writing run on background tasks; what they find is
/// queued and handed to the core only inside <see cref="Poll"/>, on the core's thread.</summary>
internal sealed class TcpServerTransport : IDisposable
{
    private readonly RoomServerCore core;
    private readonly ConcurrentQueue<(Link Link, byte[]? Frame)> inbox = new();
    private readonly CancellationTokenSource cancel = new();
    private const int SendBufferBytes = 256 * 1024;
    private TcpListener? listener;

    public TcpServerTransport(RoomServerCore core) => this.core = core;

    /// <summary>
    /// Needs Start first; after a start on port 0 this is the port the system chose.
    /// </summary>
    public int Port => ((IPEndPoint)listener!.LocalEndpoint).Port;

    public void Start(IPAddress bind, int port)
    {
        listener = new TcpListener(bind, port);
        listener.Start();
        _ = AcceptAsync(listener);
    }

    private async Task AcceptAsync(TcpListener l)
    {
        while (!cancel.IsCancellationRequested)
        {
            TcpClient tcp;
            try
            {
                tcp = await l.AcceptTcpClientAsync(cancel.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Dispose ends the loop this way: its cancel makes the pending accept throw.
                return;
            }

            tcp.NoDelay = true;
            // Keep the kernel's share of a slow reader's backlog small, so that what the server counts is most of it.
            tcp.SendBufferSize = SendBufferBytes;
            var link = new Link(tcp, cancel.Token);
            // Goes in before ReadAsync starts, so Poll handles the new link ahead of its first
            // frame.
            inbox.Enqueue((link, Array.Empty<byte>()));
            _ = ReadAsync(link);
        }
    }

    private async Task ReadAsync(Link link)
    {
        try
        {
            var stream = link.Tcp.GetStream();
            while (!link.Closed)
            {
                var frame = await TcpFraming.ReadAsync(stream, WireLimits.MaxClientFrameBytes, cancel.Token).ConfigureAwait(false);
                if (frame == null)
                    break;
                inbox.Enqueue((link, frame));
                // An oversized length gives a buffer one byte over the limit with the payload
                // unread, so the next bytes are no frame header. The buffer is queued first, then
                // the end.
                if (frame.Length > WireLimits.MaxClientFrameBytes)
                    break;
            }
        }
        catch (Exception)
        {
            // Ends the connection below.
        }

        inbox.Enqueue((link, null));
    }

    public void Poll()
    {
        while (inbox.TryDequeue(out var item))
        {
            var (link, frame) = item;
            // Connection is 0 until Open, which tells the new-link marker from an empty frame sent
            // on an open connection.
            if (frame is { Length: 0 } && link.Connection == 0)
            {
                if (link.Address is { } address && !core.AdmitConnection(address))
                {
                    link.Close();
                    continue;
                }

                link.Connection = core.Open(link);
                continue;
            }

            // Also drops the reader's final null when the core closed the link itself, so Closed
            // is called only for an end the core did not ask for.
            if (link.Closed)
                continue;
            if (frame == null)
            {
                link.Close();
                core.Closed(link.Connection);
            }
            else
            {
                core.Receive(link.Connection, frame);
            }
        }
    }

    public void Dispose()
    {
        // Reaches each link's writer through its linked token, so queued frames get no grace here.
        cancel.Cancel();
        listener?.Stop();
    }

    private sealed class Link : IServerLink
    {
        // A closed link gets this long to write what is still queued (the frame that says why it closes); a reader
        // that takes no more than that is cut off.
        private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

        /// <summary>
        /// Unbounded, so Send does not wait for a slow reader; queuedBytes counts what is waiting.
        /// </summary>
        private readonly Channel<byte[]> outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        private readonly CancellationTokenSource writeCancel;
        private long queuedBytes;

        public Link(TcpClient tcp, CancellationToken cancel)
        {
            Tcp = tcp;
            Remote = tcp.Client.RemoteEndPoint?.ToString() ?? "tcp";
            Address = (tcp.Client.RemoteEndPoint as IPEndPoint)?.Address;
            writeCancel = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            _ = WriteAsync(writeCancel.Token);
        }

        public TcpClient Tcp { get; }

        public long Connection;

        public bool Closed { get; private set; }

        public string Remote { get; }

        public IPAddress? Address { get; }

        public long QueuedBytes => Interlocked.Read(ref queuedBytes);

        public void Send(ReadOnlySpan<byte> frame, bool reliable)
        {
            if (Closed)
                return;
            var bytes = TcpFraming.Frame(frame);
            // Counted before the write, since the writer may subtract at once. A 100-byte frame
            // counts 104 with its length prefix.
            Interlocked.Add(ref queuedBytes, bytes.Length);
            outbox.Writer.TryWrite(bytes);
        }

        public void Close()
        {
            if (Closed)
                return;
            Closed = true;
            // Completing the outbox lets WriteAsync finish the queue and then shut the socket
            // down; disposing here would lose those frames.
            outbox.Writer.TryComplete();
            writeCancel.CancelAfter(CloseGrace);
        }

        private async Task WriteAsync(CancellationToken cancel)
        {
            try
            {
                var stream = Tcp.GetStream();
                await foreach (var bytes in outbox.Reader.ReadAllAsync(cancel).ConfigureAwait(false))
                {
                    await stream.WriteAsync(bytes, cancel).ConfigureAwait(false);
                    Interlocked.Add(ref queuedBytes, -bytes.Length);
                }

                Tcp.Client.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // The reader reports the end of the connection.
            }
            finally
            {
                // Also ends a read still pending in ReadAsync, which then queues the null that
                // Poll handles.
                Tcp.Dispose();
                while (outbox.Reader.TryRead(out _))
                {
                }
            }
        }
    }
}

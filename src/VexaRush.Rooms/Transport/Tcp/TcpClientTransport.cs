/*
 * Runs one outgoing TCP connection whose reader task turns what arrives into events. Connect
 * starts RunAsync, which connects, publishes the stream, then queues Connected, one Data event per
 * frame and an ending Disconnected. TryReceive only dequeues, so the events queue is where results
 * cross to the client's thread, while Send writes straight to the stream. Once Close has set
 * closed, RunAsync skips the ending event.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Transport.Tcp;

/// <summary>A client connection over TCP with length-prefixed frames. A background task reads and queues frames,
/// stamped with the clock at arrival.</summary>
public sealed class TcpClientTransport(string host, int port, IRoomClock clock) : IClientTransport
{
    private readonly ConcurrentQueue<TransportEvent> events = new();
    private readonly CancellationTokenSource cancel = new();
    private readonly object writeLock = new();
    private TcpClient? client;
    private NetworkStream? stream;
    private volatile bool closed;

    /// <inheritdoc />
    public void Connect()
    {
        client = new TcpClient { NoDelay = true };
        // Nobody awaits this task, so RunAsync has to turn its failures into events itself.
        _ = RunAsync(client);
    }

    private async Task RunAsync(TcpClient tcp)
    {
        try
        {
            await tcp.ConnectAsync(host, port, cancel.Token).ConfigureAwait(false);
            // Set before Connected is queued, so a client that sends on seeing it finds a stream.
            stream = tcp.GetStream();
            events.Enqueue(new TransportEvent(TransportEventKind.Connected, null, clock.Now));
        }
        catch (Exception)
        {
            if (!closed)
                events.Enqueue(new TransportEvent(TransportEventKind.Disconnected, null, clock.Now, DisconnectCause.ExceptionOnConnect));
            return;
        }

        try
        {
            while (!closed)
            {
                var frame = await TcpFraming.ReadAsync(stream, WireLimits.MaxServerFrameBytes, cancel.Token).ConfigureAwait(false);
                // Null means the stream ended between frames; an end inside a frame throws and
                // becomes TransportError.
                if (frame == null)
                    break;
                events.Enqueue(new TransportEvent(TransportEventKind.Data, frame, clock.Now));
            }

            if (!closed)
                events.Enqueue(new TransportEvent(TransportEventKind.Disconnected, null, clock.Now, DisconnectCause.DisconnectByServerLogic));
        }
        catch (Exception)
        {
            if (!closed)
                events.Enqueue(new TransportEvent(TransportEventKind.Disconnected, null, clock.Now, DisconnectCause.TransportError));
        }
    }

    /// <inheritdoc />
    public void Send(ReadOnlySpan<byte> frame, bool reliable)
    {
        // Null until connected, so an earlier frame is dropped, not held.
        var s = stream;
        if (s == null || closed)
            return;
        var bytes = TcpFraming.Frame(frame);
        try
        {
            // One write at a time, or frames sent from two threads could mix their bytes.
            lock (writeLock)
                s.Write(bytes);
        }
        catch (Exception)
        {
            // A broken stream shows up as the reader's disconnect event.
        }
    }

    /// <inheritdoc />
    public bool TryReceive(out TransportEvent transportEvent) => events.TryDequeue(out transportEvent);

    /// <inheritdoc />
    public void Close()
    {
        if (closed)
            return;
        // Set before the cancel, whose exception in RunAsync would otherwise be reported as a
        // failure.
        closed = true;
        cancel.Cancel();
        try
        {
            client?.Client.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // Already gone.
        }

        client?.Dispose();
    }

    /// <inheritdoc />
    public void Dispose() => Close();
}

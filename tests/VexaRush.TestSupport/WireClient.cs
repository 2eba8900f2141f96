using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VexaRush.Rooms;
using VexaRush.Rooms.Wire;

namespace VexaRush.TestSupport;

/// <summary>An outside client: speaks the protocol over its own TCP socket, frame by frame, and reads only when
/// asked to (so it can also be a reader that never reads). Everything it received is kept for failure messages.</summary>
public sealed class WireClient : IDisposable
{
    private readonly TcpClient tcp;
    private readonly NetworkStream stream;
    private readonly List<string> seen = [];

    /// <summary>Every message received so far, in order.</summary>
    public List<Message> Received { get; } = [];

    /// <param name="from">The loopback address to connect from (127.0.0.2 stands for another machine); any when null.</param>
    public WireClient(int port, int receiveBufferBytes = 0, IPAddress? from = null)
    {
        tcp = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        if (receiveBufferBytes > 0)
            tcp.ReceiveBufferSize = receiveBufferBytes;
        if (from != null)
            tcp.Client.Bind(new IPEndPoint(from, 0));
        tcp.Connect(IPAddress.Loopback, port);
        stream = tcp.GetStream();
        stream.ReadTimeout = 10_000;
        // A client that only listens still pings, as a real one does, so that a loaded machine's slow test does not
        // see it dropped for silence.
        keepAlive = new Timer(_ => Ping(), null, 250, 250);
    }

    private readonly Timer keepAlive;
    private readonly object writeLock = new();

    private void Ping()
    {
        try
        {
            SendRaw(Codec.EncodeFrame(new PingMessage { ClientTime = 0 }));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            keepAlive.Dispose();
        }
    }

    /// <summary>True once the server ended the stream.</summary>
    public bool Ended { get; private set; }

    /// <summary>What arrived so far, one line per message, for failure messages.</summary>
    public string Seen => string.Join("; ", seen.TakeLast(20));

    public void Send(params Message[] messages) => SendRaw(Codec.EncodeFrame(messages));

    public void SendRaw(byte[] frame)
    {
        var bytes = new byte[frame.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, frame.Length);
        frame.CopyTo(bytes, 4);
        lock (writeLock)
            stream.Write(bytes);
    }

    /// <summary>Signs in with <paramref name="userId"/> and waits for the welcome.</summary>
    public WireClient Hello(string userId, string token, string nickname = "")
    {
        Send(new HelloMessage { UserId = userId, Token = token, Nickname = nickname });
        Expect<WelcomeMessage>("welcome");
        return this;
    }

    /// <summary>Reads until a message of type <typeparamref name="T"/> (matching <paramref name="match"/>) arrives.</summary>
    public T Expect<T>(string what, Func<T, bool>? match = null) where T : Message
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            foreach (var m in ReadFrame() ?? throw new Xunit.Sdk.XunitException($"stream ended before {what}; got: {Seen}"))
            {
                if (m is T t && (match == null || match(t)))
                    return t;
            }
        }

        throw new Xunit.Sdk.XunitException($"not received: {what}; got: {Seen}");
    }

    /// <summary>Reads everything until the server ends the stream; returns the closing message if one came.</summary>
    public ClosingMessage? ReadToEnd()
    {
        ClosingMessage? closing = null;
        while (ReadFrame() is { } messages)
            closing = messages.OfType<ClosingMessage>().LastOrDefault() ?? closing;
        return closing;
    }

    /// <summary>The messages of every frame already waiting, without blocking for more.</summary>
    public List<Message> Drain()
    {
        var all = new List<Message>();
        while (!Ended && stream.DataAvailable && ReadFrame() is { } messages)
            all.AddRange(messages);
        return all;
    }

    /// <summary>One frame's messages, or none when the stream ended.</summary>
    public List<Message>? ReadFrame()
    {
        var header = new byte[4];
        if (!Fill(header))
            return null;
        var length = BinaryPrimitives.ReadInt32BigEndian(header);
        var frame = new byte[length];
        if (!Fill(frame))
            return null;
        var messages = new List<Message>();
        Codec.DecodeFrame(frame, messages, fromClient: false);
        foreach (var m in messages)
            seen.Add(Describe(m));
        Received.AddRange(messages);
        return messages;
    }

    private static string Describe(Message m) => m switch
    {
        ErrorMessage e => $"{m.Type} {e.Code} {e.Text}",
        ClosingMessage c => $"Closing {c.Cause} {c.Text}",
        _ => m.Type.ToString(),
    };

    private bool Fill(byte[] buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            int n;
            try
            {
                n = stream.Read(buffer, got, buffer.Length - got);
            }
            catch (IOException)
            {
                n = 0;
            }

            if (n == 0)
            {
                Ended = true;
                return false;
            }

            got += n;
        }

        return true;
    }

    public void Dispose()
    {
        keepAlive.Dispose();
        tcp.Dispose();
    }
}

using System.Net.Sockets;
using System.Text;
using VexaRush.Engine;

namespace VexaRush.Desktop;

/// <summary>
/// The one-window-per-profile rule and the hand-over of links. The running game listens on a Unix domain socket
/// in its profile folder (readable and writable by its owner only); a second start of the same profile connects,
/// sends its link as one line and exits, and the running game takes the link as if it had been opened with it.
/// What arrives is outside input: one line, at most <see cref="MAX_LINE_BYTES"/> bytes, and only a "vexarush://" link.
/// </summary>
public sealed class DesktopLinkChannel : IDisposable
{
    public const string SOCKET_NAME = "vexarush.sock";
    public const int MAX_LINE_BYTES = 2048;
    /// <summary>Longest a sender may take to send its line before it is dropped.</summary>
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(2);

    public enum HandOver
    {
        /// <summary>No game of this profile runs: this start is the game.</summary>
        NoneRunning,
        /// <summary>A game of this profile runs and has the link.</summary>
        Delivered,
        /// <summary>A game of this profile runs; there was no link to hand over.</summary>
        AlreadyRunning,
    }

    private readonly Socket listener;
    private readonly Action<string> onLink;
    private readonly Log log;
    private readonly string path;
    private readonly CancellationTokenSource stop = new();

    private DesktopLinkChannel(Socket listener, string path, Action<string> onLink, Log log)
    {
        this.listener = listener;
        this.path = path;
        this.onLink = onLink;
        this.log = log;
        _ = AcceptLoop();
    }

    /// <summary>Hands <paramref name="link"/> to a running game of the profile whose socket is <paramref name="socketPath"/>, if one runs.</summary>
    public static HandOver TryHandOver(string socketPath, string? link)
    {
        if (!File.Exists(socketPath)) return HandOver.NoneRunning;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
        }
        catch (SocketException)
        {
            // A socket file left behind by a game that did not close cleanly.
            return HandOver.NoneRunning;
        }
        if (link == null) return HandOver.AlreadyRunning;
        var line = Encoding.UTF8.GetBytes(link.Replace("\n", "").Replace("\r", "") + "\n");
        if (line.Length > MAX_LINE_BYTES) return HandOver.AlreadyRunning;
        socket.Send(line);
        socket.Shutdown(SocketShutdown.Send);
        return HandOver.Delivered;
    }

    /// <summary>Listens on <paramref name="socketPath"/>; every valid link goes to <paramref name="onLink"/> (on a pool thread).</summary>
    public static DesktopLinkChannel Listen(string socketPath, Action<string> onLink, Log log)
    {
        if (File.Exists(socketPath)) File.Delete(socketPath);
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new DesktopLinkChannel(socket, socketPath, onLink, log);
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                log.Warning("Link hand-over: accept failed: " + e.Message);
                continue;
            }
            _ = Receive(client);
        }
    }

    private async Task Receive(Socket client)
    {
        using (client)
        {
            var buffer = new byte[MAX_LINE_BYTES + 1];
            int length = 0;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            timeout.CancelAfter(ReadTimeout);
            try
            {
                while (length < buffer.Length)
                {
                    int n = await client.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, timeout.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    length += n;
                    if (Array.IndexOf(buffer, (byte)'\n', 0, length) >= 0) break;
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                log.Warning("Link hand-over: the sender did not finish its line.");
                return;
            }
            if (Accept(buffer.AsSpan(0, length)) is { } link) onLink(link);
            else log.Warning("Link hand-over: refused a line that is not one vexarush:// link.");
        }
    }

    /// <summary>The link in a received line, or none when the line is too long, not UTF-8 text, or not a "vexarush://" link.</summary>
    public static string? Accept(ReadOnlySpan<byte> received)
    {
        int end = received.IndexOf((byte)'\n');
        if (end < 0)
        {
            if (received.Length > MAX_LINE_BYTES) return null;
            end = received.Length;
        }
        if (end > MAX_LINE_BYTES) return null;
        string line;
        try
        {
            line = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(received[..end]).TrimEnd('\r');
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        if (!CommandLine.IsLink(line) || line.Any(char.IsControl)) return null;
        return line;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        try { File.Delete(path); }
        catch (IOException) { }
    }
}

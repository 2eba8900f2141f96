/*
 * Tests the channel by which a second start passes its link to the running game. The table gives
 * raw bytes to DesktopLinkChannel.Accept, which returns the link or null; the second test goes
 * through a real Unix socket, from no listener, through delivery, to the socket's removal.
 */
using System.Collections.Concurrent;
using System.Text;
using VexaRush.Engine;

namespace VexaRush.Desktop.Tests;

/// <summary>What the running game takes from a second start: outside input, so one short vexarush:// line only.</summary>
public class DesktopLinkChannelTests
{
    public static TheoryData<string, byte[], string?> Lines => new()
    {
        { "link with newline", Encoding.UTF8.GetBytes("vexarush://joinSession?sessionId=AB12CD\n"), "vexarush://joinSession?sessionId=AB12CD" },
        { "link without newline", Encoding.UTF8.GetBytes("vexarush://joinSession?sessionId=AB12CD"), "vexarush://joinSession?sessionId=AB12CD" },
        { "only the first line", Encoding.UTF8.GetBytes("vexarush://a\nvexarush://b\n"), "vexarush://a" },
        { "another scheme", Encoding.UTF8.GetBytes("https://example.org/\n"), null },
        { "a file path", Encoding.UTF8.GetBytes("/etc/passwd\n"), null },
        { "control character", Encoding.UTF8.GetBytes("vexarush://joinSession?sessionId=A\u001bB\n"), null },
        { "not UTF-8", [0x76, 0x65, 0x78, 0xff, 0xfe, 0x0a], null },
        { "too long", Encoding.UTF8.GetBytes("vexarush://" + new string('a', DesktopLinkChannel.MAX_LINE_BYTES) + "\n"), null },
        { "empty", [], null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Only_one_vexarush_line_within_the_cap_is_taken(string row, byte[] received, string? expected) =>
        Assert.True(expected == DesktopLinkChannel.Accept(received), row);

    [Fact]
    public void A_link_handed_over_the_socket_reaches_the_listener_and_the_socket_is_its_owners_only()
    {
        // Unix file modes cannot be read on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        // Only eight characters of the GUID are used, since the path of a Unix socket may be only
        // about a hundred bytes long.
        var folder = Path.Combine(Path.GetTempPath(), "vexarush-sock-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, DesktopLinkChannel.SOCKET_NAME);
        // Lets the test wait for a link that may arrive on another thread.
        var got = new BlockingCollection<string>();
        try
        {
            Assert.Equal(DesktopLinkChannel.HandOver.NoneRunning, DesktopLinkChannel.TryHandOver(path, "vexarush://x"));
            using (DesktopLinkChannel.Listen(path, got.Add, new Log("test")))
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
                // A null link delivers nothing and only reports that a listener is there.
                Assert.Equal(DesktopLinkChannel.HandOver.AlreadyRunning, DesktopLinkChannel.TryHandOver(path, null));
                Assert.Equal(DesktopLinkChannel.HandOver.Delivered, DesktopLinkChannel.TryHandOver(path, "vexarush://joinSession?sessionId=QQ11WW"));
                Assert.True(got.TryTake(out var link, TimeSpan.FromSeconds(10)), "no link arrived");
                Assert.Equal("vexarush://joinSession?sessionId=QQ11WW", link);
            }
            // Disposing the listener must remove the socket file.
            Assert.False(File.Exists(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/*
 * Checks how ServerConfig.Parse turns command-line flags into settings: the defaults with no
 * flags, the value given with each flag, and an ArgumentException for a bad one. Parse is called
 * directly, so no server process or socket takes part.
 */
using System.Net;

namespace VexaRush.Server.Tests;

public class ServerConfigTests
{
    [Fact]
    public void Defaults_are_the_documented_ports()
    {
        var c = ServerConfig.Parse([]);
        Assert.Equal((7350, 7351, 7352, 7380), (c.UdpPort, c.UdpAlternativePort, c.TcpPort, c.HttpPort));
        Assert.Equal(IPAddress.Any, c.Bind);
    }

    [Fact]
    public void Flags_set_every_setting()
    {
        var c = ServerConfig.Parse(["--bind", "127.0.0.1", "--udp-port", "9000", "--udp-alt-port", "-1", "--tcp-port", "0",
            "--http-port", "9001", "--data", "/tmp/x", "--max-rooms", "5", "--max-players", "8", "--message-rate", "50",
            "--message-burst", "70"]);
        Assert.Equal(IPAddress.Loopback, c.Bind);
        Assert.Equal((9000, -1, 0, 9001), (c.UdpPort, c.UdpAlternativePort, c.TcpPort, c.HttpPort));
        Assert.Equal(("/tmp/x", 5, 8, 50.0, 70.0), (c.DataFolder, c.MaxRooms, c.MaxPlayersPerRoom, c.MessageRate, c.MessageBurst));
    }

    [Theory]
    [InlineData("--nope")]
    [InlineData("--udp-port")]
    [InlineData("--udp-port", "70000")]
    [InlineData("--bind", "example.org")]
    [InlineData("--message-rate", "0")]
    public void Bad_flags_are_named(params string[] args)
    {
        // Each row puts the flag first, so args[0] must be in the message whether the flag is
        // unknown, lacks its value or has one out of range, such as port 70000.
        var e = Assert.Throws<ArgumentException>(() => ServerConfig.Parse(args));
        Assert.Contains(args[0], e.Message);
    }
}

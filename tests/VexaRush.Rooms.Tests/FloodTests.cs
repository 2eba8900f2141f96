using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Tests;

/// <summary>Flooders and connection hoarders against a real server, over UDP and TCP on loopback.</summary>
public class FloodTests
{
    /// <summary>A UDP flooder was kept for another 200 ms with its packets still taken, and signed in again at once.</summary>
    [Fact]
    public void A_udp_flooder_is_dropped_at_once_told_why_and_kept_out_for_a_while()
    {
        using var rig = new ServerRig(new RoomServerOptions { MessagesPerSecond = 100, MessageBurst = 200, FloodPenaltySeconds = 30 });
        var token = rig.Host.Tokens.Issue("flooder");
        using var flooder = new UdpWireClient(rig.Host.UdpPort);
        Eventually.Until("the flooder connects", () => { flooder.Pump(); return flooder.Connected; }, () => flooder.Seen + "\n" + rig.Log);
        flooder.Send(new HelloMessage { UserId = "flooder", Token = token });
        var pings = Enumerable.Range(0, 250).Select(i => (Message)new PingMessage { ClientTime = i }).ToArray();
        for (var i = 0; i < 4; i++)
            flooder.Send(pings);
        Eventually.Until("the flooder is dropped", () => { flooder.Pump(); return flooder.Ended != null; }, () => flooder.Seen + "\n" + rig.Log);
        Assert.Equal(DisconnectCause.Flooding, flooder.Closing?.Cause);

        using var again = new UdpWireClient(rig.Host.UdpPort);
        Eventually.Until("the flooder connects again", () => { again.Pump(); return again.Connected || again.Ended != null; }, () => again.Seen);
        again.Send(new HelloMessage { UserId = "flooder", Token = token });
        Eventually.Until("its sign-in is refused", () => { again.Pump(); return again.Ended != null; }, () => again.Seen + "\n" + rig.Log);
        Assert.Equal(DisconnectCause.Flooding, again.Closing?.Cause);
        Assert.DoesNotContain(again.Received, m => m is WelcomeMessage);

        using var honest = rig.Tcp("honest");
        honest.Send(new CreateRoomMessage { Name = "H" });
        honest.Expect<JoinedMessage>("another user goes on");
    }

    [Fact]
    public void Connections_beyond_the_per_address_bound_are_refused_over_udp_and_tcp()
    {
        using var rig = new ServerRig(new RoomServerOptions { MaxConnectionsPerAddress = 3 });
        using var a = rig.Tcp("a");
        using var b = rig.Tcp("b");
        using var c = new UdpWireClient(rig.Host.UdpPort);
        Eventually.Until("the third connects", () => { c.Pump(); return c.Connected; }, () => c.Seen);

        using var udp = new UdpWireClient(rig.Host.UdpPort);
        Eventually.Until("a fourth over UDP is refused", () => { udp.Pump(); return udp.Ended != null; }, () => udp.Seen + "\n" + rig.Log);
        Assert.False(udp.Connected);
        using var tcp = new WireClient(rig.Host.TcpPort);
        Assert.Null(tcp.ReadFrame());

        a.Dispose();
        Eventually.Until("a freed place is taken again", () =>
        {
            using var next = new WireClient(rig.Host.TcpPort);
            next.Send(new HelloMessage { UserId = "d", Token = rig.Host.Tokens.Issue("d") });
            return next.ReadFrame() is { } m && m.OfType<WelcomeMessage>().Any();
        }, () => rig.Log);
    }

    /// <summary>The per-address bound was checked before an admitted connection was counted, and UDP opens a
    /// connection on a later event than its admission: requests in between from the same address passed the bound.</summary>
    [Fact]
    public void An_admitted_connection_holds_its_place_until_it_opens_or_is_cancelled()
    {
        var rig = new LoopbackRig(options: new RoomServerOptions { MaxConnectionsPerAddress = 2 });
        var address = System.Net.IPAddress.Parse("127.0.0.9");
        Assert.True(rig.Core.AdmitConnection(address));
        Assert.True(rig.Core.AdmitConnection(address));
        Assert.False(rig.Core.AdmitConnection(address));

        rig.Core.CancelAdmission(address);
        Assert.True(rig.Core.AdmitConnection(address));

        // Opening what was admitted takes the held places rather than counting the links again.
        var first = rig.Core.Open(new AddressedLink(address));
        rig.Core.Open(new AddressedLink(address));
        Assert.Equal(2, rig.Core.ConnectionCount);
        Assert.False(rig.Core.AdmitConnection(address));
        rig.Core.Closed(first);
        Assert.True(rig.Core.AdmitConnection(address));
        Assert.False(rig.Core.AdmitConnection(address));
    }

    private sealed class AddressedLink(System.Net.IPAddress address) : IServerLink
    {
        public System.Net.IPAddress? Address => address;
        public string Remote => address + ":1";

        public void Send(ReadOnlySpan<byte> frame, bool reliable)
        {
        }

        public void Close()
        {
        }
    }

    [Fact]
    public void An_address_that_opens_connections_too_fast_is_refused()
    {
        // At 0.01 a second a new place takes 100 seconds to come back, so during the test only the
        // burst counts: of 8 connections 5 get through and 3 are refused. Each one is disposed
        // before the next opens, so the number open at once plays no part.
        using var rig = new ServerRig(new RoomServerOptions { ConnectBurstPerAddress = 5, ConnectsPerAddressPerSecond = 0.01 });
        var ended = 0;
        for (var i = 0; i < 8; i++)
        {
            using var w = new WireClient(rig.Host.TcpPort);
            w.Send(new HelloMessage { UserId = "u" + i, Token = rig.Host.Tokens.Issue("u" + i) });
            if (w.ReadFrame() == null)
                ended++;
        }

        Assert.Equal(3, ended);
    }

    /// <summary>Room names and keys went into log lines raw (carriage returns, terminal escapes), and one attacker could
    /// write tens of thousands of lines a minute by reconnecting.</summary>
    [Fact]
    public void Log_lines_escape_what_clients_wrote_and_one_client_cannot_flood_the_log()
    {
        using var rig = new ServerRig();
        // Without escaping, the line break would let a client forge a log line of its own, and the
        // escape sequence would reach the terminal of whoever reads the log.
        const string Evil = "R\r\nINFO room X closed\u001b[2J\u0007";
        using (var w = new WireClient(rig.Host.TcpPort).Hello("evil\r\nuser", rig.Host.Tokens.Issue("evil\r\nuser")))
        {
            w.Send(new CreateRoomMessage { Name = Evil });
            w.Expect<JoinedMessage>("in the room");
            w.Send(new SetPropertiesMessage { Properties = new PropertyTable { ["k"] = 1 } });
            // No view was made in this test, so the server refuses this and has a reason to log
            // something about the badly named user.
            w.Send(new DestroyMessage { ViewId = 5 });
            w.Expect<ErrorMessage>("refused");
        }

        // Every round is a new connection that asks to join before it has signed in. A limit
        // counted per connection would let all 50 warnings through.
        for (var i = 0; i < 50; i++)
        {
            using var w = new WireClient(rig.Host.TcpPort);
            w.Send(new JoinRoomMessage { Name = "before-hello\r" + i });
            w.Expect<ErrorMessage>("refused before signing in");
        }

        var lines = rig.LogLines;
        Assert.Contains(lines, l => l.Contains("room R\\x0D\\x0AINFO room X closed\\x1B[2J\\x07 created by evil\\x0D\\x0Auser"));
        Assert.DoesNotContain(lines, l => l.Any(c => char.IsControl(c)));
        // At least one warning must remain, so that the limit does not hide the problem
        // altogether.
        Assert.InRange(lines.Count(l => l.Contains("sign in first")), 1, new RoomServerOptions().WarningsPerClientPerMinute);
    }

    /// <summary>One address joining and leaving within its rates wrote 21,740 lines a minute, and new identities from
    /// it got past the per-user warning limit (1,764 lines a minute): both are limited per address now, and what is
    /// held back is summarised.</summary>
    [Fact]
    public void New_identities_from_one_address_write_a_bounded_log_and_a_summary_of_the_rest()
    {
        var options = new RoomServerOptions { InfoLinesPerAddressPerMinute = 6, WarningsPerAddressPerMinute = 4, LogWindowSeconds = 2 };
        using var rig = new ServerRig(options);
        // On a busy machine the churn can outlast one log window, and each window may log its own share: the bound
        // is per window, so it is checked against the windows the churn spanned.
        var churn = System.Diagnostics.Stopwatch.StartNew();
        using var host = new WireClient(rig.Host.TcpPort).Hello("host", rig.Host.Tokens.Issue("host"));
        host.Send(new CreateRoomMessage { Name = "CHURN1" });
        host.Expect<JoinedMessage>("the room made");
        const int Users = 15;
        for (var i = 0; i < Users; i++)
        {
            using var w = new WireClient(rig.Host.TcpPort).Hello("churn" + i, rig.Host.Tokens.Issue("churn" + i));
            w.Send(new JoinRoomMessage { Name = "CHURN1" });
            w.Expect<JoinedMessage>("joined");
            w.Send(new DestroyMessage { ViewId = 5 });
            w.Expect<ErrorMessage>("refused");
            w.Send(new LeaveRoomMessage());
            w.Expect<LeftMessage>("left");
        }

        var windows = (int)(churn.Elapsed.TotalSeconds / options.LogWindowSeconds) + 1;
        string Describe() => $"churn over {windows} log window(s):\n" + string.Join("\n", rig.LogLines);
        Eventually.Until("the held-back lines summarised", () => rig.LogLines.Count(l => l.Contains("more like it")) >= 2, Describe);
        var lines = rig.LogLines;
        Assert.True(lines.Count(l => l.Contains(" joined room ") || l.Contains(" left room ") || l.Contains(" created by ")) <= options.InfoLinesPerAddressPerMinute * windows,
            Describe());
        Assert.InRange(lines.Count(l => l.StartsWith("Warning refused", StringComparison.Ordinal)), 1, options.WarningsPerAddressPerMinute * windows);
        Assert.Contains(lines, l => l.Contains("churn0 joined room CHURN1"));
        Assert.Contains(lines, l => l.Contains("more like it (room comings and goings from 127.0.0.1)"));
        Assert.Contains(lines, l => l.Contains("more like it (warnings from 127.0.0.1)"));
    }
}

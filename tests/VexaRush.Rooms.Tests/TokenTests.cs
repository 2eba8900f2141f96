using System.Diagnostics;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;

namespace VexaRush.Rooms.Tests;

/// <summary>Tokens used to be valid for ever. They expire now, and each sign-in hands the client a fresh one.</summary>
public class TokenTests
{
    private static (RoomClient Client, Recorder Recorder) Connect(RoomServerHost host, RoomProtocol protocol, string user, string token)
    {
        var recorder = new Recorder();
        var client = new RoomClient(new RoomClientSettings
        {
            UserId = user,
            Token = token,
            Protocol = protocol,
            Host = "127.0.0.1",
            UdpPort = host.UdpPort,
            TcpPort = host.TcpPort,
        }, new SystemRoomClock(), null, new DelegateRoomLog((_, t) => recorder.Lines.Add("log: " + t)));
        client.AddListener(recorder);
        client.Connect();
        Eventually.Until($"{user} over {protocol} connected or refused", () =>
        {
            client.Service();
            client.SendOutgoing();
            return client.IsConnectedAndReady || recorder.Disconnects.Count > 0;
        }, () => $"{client.State} [{string.Join(", ", recorder.Lines)}]");

        return (client, recorder);
    }

    [Theory]
    [InlineData(RoomProtocol.Udp)]
    [InlineData(RoomProtocol.Tcp)]
    public void An_expired_token_is_refused_and_a_valid_one_is_renewed_at_sign_in(RoomProtocol protocol)
    {
        using var host = RoomServerHost.Start(new RoomServerHostOptions { UdpPort = 0, UdpAlternativePort = -1, TcpPort = 0 });

        // A negative lifetime puts the expiry in the past, so no waiting is needed.
        var (stale, staleLog) = Connect(host, protocol, "old", host.Tokens.Issue("old", TimeSpan.FromSeconds(-1)));
        using (stale)
            Assert.Equal([DisconnectCause.InvalidAuthentication], staleLog.Disconnects);

        var first = host.Tokens.Issue("fresh", TimeSpan.FromMinutes(1));
        var (client, recorder) = Connect(host, protocol, "fresh", first);
        using (client)
        {
            Assert.Empty(recorder.Disconnects);
            // Signing in replaces the token in the client's own settings, which is where a later
            // connect would find it.
            Assert.NotEqual(first, client.Settings.Token);
            Assert.True(host.Tokens.Verify("fresh", client.Settings.Token));
            Assert.False(host.Tokens.Verify("someone else", client.Settings.Token));
        }
    }
}

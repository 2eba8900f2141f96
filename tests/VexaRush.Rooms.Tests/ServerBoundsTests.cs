using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Tests;

/// <summary>What one client can make the server hold or do, tried by outside clients over TCP on loopback.</summary>
public class ServerBoundsTests
{
    private static RoomServerOptions Generous() => new()
    {
        MessagesPerSecond = 100_000,
        MessageBurst = 100_000,
        BytesPerSecond = 64 * 1024 * 1024,
        ByteBurst = 64 * 1024 * 1024,
    };

    private static RpcMessage BigCall() => new()
    {
        ViewId = 1,
        Name = "Message",
        Args = [new string('x', 8000), new string('y', 8000), new string('z', 8000)],
    };

    /// <summary>A TCP reader that never reads used to make the server queue everything sent to it, without limit.</summary>
    [Fact]
    public void A_reader_that_stays_behind_is_closed_instead_of_queued_for_without_limit()
    {
        var options = Generous();
        options.MaxQueuedBytesPerConnection = 256 * 1024;
        using var rig = new ServerRig(options);
        using var sender = rig.Tcp("sender");
        sender.Send(new CreateRoomMessage { Name = "R" });
        sender.Expect<JoinedMessage>("sender in the room");
        using var reader = rig.Tcp("reader", receiveBufferBytes: 4096);
        reader.Send(new JoinRoomMessage { Name = "R" });
        var readerActor = reader.Expect<JoinedMessage>("reader in the room").LocalActor;

        var left = false;
        for (var i = 0; i < 1000 && !left; i++)
        {
            sender.Send(BigCall());
            left = sender.Drain().OfType<PlayerLeftMessage>().Any(m => m.Actor == readerActor);
        }

        left = left || sender.Expect<PlayerLeftMessage>("the reader leaves the room", m => m.Actor == readerActor) != null;
        Assert.True(left, rig.Log);
        Assert.Contains(rig.LogLines, l => l.Contains("SlowReader"));
    }
}

/*
 * Checks the wire format by encoding messages to a frame and decoding them again, and by decoding
 * frames that must be refused. The Decode helper collects the messages of one frame and tells the
 * codec which side sent it, since a client may not send what a server may. Round trips cover
 * property values, client messages and the join snapshot. The rest covers malformed bytes and the
 * size and depth limits, some of which are enforced when encoding and some when decoding.
 */
using System.Numerics;
using VexaRush.Rooms;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Tests;

public class CodecTests
{
    /// <summary>
    /// Several rows differ only in kind. An empty text array and an empty value array hold no
    /// element to tell them apart, and a value array of texts must not come back as a text array.
    /// The literal 16777217f is stored as 16777216, because a float cannot hold 2^24 + 1.
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "none", null },
        { "bool", true },
        { "int at its lowest", int.MinValue },
        { "small int", 3 },
        { "float", 0.1f },
        { "float that a double would print differently", 16777217f },
        { "double", 0.1 },
        { "double at server-clock size", 86400.123456789 },
        { "empty text", "" },
        { "text with non-ASCII", "Zoë 🚀" },
        { "byte", (byte)11 },
        { "bytes", new byte[] { 0, 1, 255 } },
        { "text array", new[] { "a", "" } },
        { "empty text array", Array.Empty<string>() },
        { "empty value array", Array.Empty<object?>() },
        { "value array of texts", new object?[] { "a", "b" } },
        { "nested map", new PropertyTable { ["inner"] = new PropertyTable { ["x"] = 1.5f } } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_comes_back_as_the_same_kind_and_value(string name, object? value)
    {
        var frame = Codec.EncodeFrame(new SetPropertiesMessage { Properties = new PropertyTable { ["v"] = value } });
        var decoded = Decode(frame, fromClient: true);
        var back = Assert.IsType<SetPropertiesMessage>(Assert.Single(decoded)).Properties["v"];
        // The type is compared separately because equal contents are not enough: arrays of
        // different element types can pass as equal collections. Null has no type on either side
        // and passes both checks.
        Assert.Equal(value?.GetType(), back?.GetType());
        Assert.Equal(value, back);
        Assert.NotNull(name);
    }

    [Fact]
    public void Every_message_survives_a_round_trip()
    {
        var messages = new Message[]
        {
            new HelloMessage { UserId = "u", Token = "t", Nickname = "n" }, new SignInMessage(), new PingMessage { ClientTime = 1.25 },
            new CreateRoomMessage { Name = "R", Options = new RoomOptions { PlayerTtlMs = 5, EmptyRoomTtlMs = 6, PublishUserId = false } },
            new JoinRoomMessage { Name = "R", Rejoin = true }, new LeaveRoomMessage { BecomeInactive = true },
            new SetNicknameMessage { Nickname = "x" }, new RpcMessage { ViewId = 1, Name = "M", Target = RpcTarget.Others, SentTime = 2, Args = [1, "a"] },
            new InstantiateMessage { ViewId = 100_001, Template = "T", Position = new Vector3(1, 2, 3), Rotation = new Quaternion(0, 0, 1, 0), RoomObject = true, Data = ["b"] },
            new DestroyMessage { ViewId = 9 }, new StateMessage { ViewId = 9, SentTime = 3, State = [1f, (byte)2] }, new ByeMessage(),
        };
        // The whole batch travels in one frame and is decoded as coming from a client, so it may
        // hold only messages that a client is allowed to send.
        var back = Decode(Codec.EncodeFrame(messages), fromClient: true);
        Assert.Equal(messages.Select(m => m.Type), back.Select(m => m.Type));
        // The casts below pick messages by position: create is 3, rpc is 7 and instantiate is 8.
        // Inserting a message earlier in the array shifts them.
        var create = (CreateRoomMessage)back[3];
        Assert.Equal((5, 6, false), (create.Options.PlayerTtlMs, create.Options.EmptyRoomTtlMs, create.Options.PublishUserId));
        var inst = (InstantiateMessage)back[8];
        Assert.Equal((new Vector3(1, 2, 3), new Quaternion(0, 0, 1, 0), true, "b"), (inst.Position, inst.Rotation, inst.RoomObject, (string)inst.Data[0]!));
        Assert.Equal(RpcTarget.Others, ((RpcMessage)back[7]).Target);
    }

    [Fact]
    public void A_join_snapshot_round_trips_players_properties_and_objects()
    {
        var joined = new JoinedMessage
        {
            RoomName = "R",
            Created = true,
            LocalActor = 2,
            MasterActor = 1,
            Players = [new PlayerInfo { Actor = 1, UserId = "a", Nickname = "A" }, new PlayerInfo { Actor = 2, UserId = "b", Inactive = true }],
            Properties = new PropertyTable { ["seed"] = "s" },
            Objects = [new ObjectInfo { ViewId = 100_001, Template = "T", OwnerActor = 0, CreatorActor = 1, Data = [1], LastState = [2f], LastStateTime = 5 }],
        };
        // A join snapshot goes from server to client, so it is decoded with fromClient off.
        var back = Assert.IsType<JoinedMessage>(Assert.Single(Decode(Codec.EncodeFrame(joined), fromClient: false)));
        Assert.Equal(["a", "b"], back.Players.Select(p => p.UserId));
        Assert.True(back.Players[1].Inactive);
        Assert.Equal("s", back.Properties["seed"]);
        Assert.Equal(2f, back.Objects[0].LastState![0]);
        Assert.Equal(5, back.Objects[0].LastStateTime);
    }

    /// <summary>
    /// The names only label the rows. The first one shows that a frame of zero bytes is an error
    /// and not an empty list of messages.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames => new()
    {
        { "empty", [] },
        { "not an array", [0x01] },
        { "truncated array", [0x92, 0x93] },
        { "message with no type", [0x91, 0x90] },
        { "unknown type", [0x91, 0x91, 0x13] },
        { "server message from a client", [0x91, 0x93, 0x14, 0xa1, 0x61, 0xcb] },
        { "wrong field count", [0x91, 0x92, 0x05, 0xa1] },
        { "trailing bytes", [0x91, 0x91, 0x0e, 0x00] },
        { "int beyond 32 bits", [0x91, 0x92, 0x0c, 0xcf, 1, 2, 3, 4, 5, 6, 7, 8] },
        { "map with an int key", [0x91, 0x92, 0x09, 0x81, 0x01, 0x01] },
        { "declared huge array", [0xdd, 0x7f, 0xff, 0xff, 0xff] },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void Malformed_frames_are_refused_with_a_format_error(string name, byte[] frame)
    {
        Assert.NotNull(name);
        // Assert.Throws accepts only this exact type, so an index or overflow error escaping from
        // the decoder fails the test.
        Assert.Throws<WireFormatException>(() => Decode(frame, fromClient: true));
    }

    [Fact]
    public void Values_beyond_the_limits_are_refused()
    {
        object? deep = 1;
        // The bound is inclusive, so the loop wraps the value MaxValueDepth + 2 times. With a
        // limit of 8 that would be 10 nested arrays.
        for (var i = 0; i <= WireLimits.MaxValueDepth + 1; i++)
            deep = new object?[] { deep };
        var tooDeep = new PropertyTable { ["d"] = deep };
        // Depth is refused while encoding, as an argument error, so no frame is ever produced.
        Assert.Throws<ArgumentException>(() => Codec.EncodeFrame(new SetPropertiesMessage { Properties = tooDeep }));

        // An 'x' takes one byte, so the text is one byte over the limit. Encoding lets it pass and
        // the decoder refuses it.
        var longText = new PropertyTable { ["t"] = new string('x', WireLimits.MaxStringBytes + 1) };
        Assert.Throws<WireFormatException>(() => Decode(Codec.EncodeFrame(new SetPropertiesMessage { Properties = longText }), true));

        // One byte longer than a client's frame may be, and decoded as coming from a client
        // because this limit is the client's.
        var oversized = new byte[WireLimits.MaxClientFrameBytes + 1];
        Assert.Throws<WireFormatException>(() => Decode(oversized, true));
    }

    /// <summary>
    /// DecodeFrame adds to the list it is given, so each call starts with a new one. Its exceptions
    /// pass through to the tests that expect them.
    /// </summary>
    private static List<Message> Decode(byte[] frame, bool fromClient)
    {
        var list = new List<Message>();
        Codec.DecodeFrame(frame, list, fromClient);
        return list;
    }
}

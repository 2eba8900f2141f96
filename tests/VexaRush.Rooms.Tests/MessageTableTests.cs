/*
 * Pins the byte layout of the room protocol and checks that decoding a message loses nothing that
 * was encoded. Rows pairs representative messages with their expected frames in hex, and the small
 * members before it build the values that several rows share. One test takes each row through
 * encode, compare, decode and encode again. The other holds the same table against the MessageType
 * enum and the message classes found by reflection, so a new type or class fails until it gets a
 * row.
 */
using System.Numerics;
using System.Reflection;
using VexaRush.Rooms;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Tests;

/// <summary>Every message type, one representative each with edge values, through the real codec. The expected bytes
/// pin the wire: peers built from an older tree read exactly these.</summary>
public class MessageTableTests
{
    /// <summary>
    /// The limit counts bytes, not characters. "é" takes two bytes in UTF-8, so half as many
    /// repetitions fill an even limit exactly: a limit of 128 would give 64 characters.
    /// </summary>
    private static readonly string LongName = string.Concat(Enumerable.Repeat("é", WireLimits.MaxNameBytes / 2));

    /// <summary>
    /// Shared by the "set every kind of property" and "properties changed" rows, so a change here
    /// alters the expected hex of both. The entries stand in the frame in the order listed, so
    /// reordering them changes the bytes too. The values sit where encoders tend to slip: -0f must
    /// keep its sign, the byte 255 must stay distinct from an int, and the string array from an
    /// object array.
    /// </summary>
    private static PropertyTable EveryKind() => new()
    {
        ["none"] = null,
        ["b"] = false,
        ["i"] = int.MinValue,
        ["f"] = -0f,
        ["d"] = double.MaxValue,
        ["s"] = "Zoë",
        ["y"] = (byte)255,
        ["bin"] = new byte[] { 0, 255 },
        ["ss"] = new[] { "", "a" },
        ["arr"] = new object?[] { 1, null },
        ["map"] = new PropertyTable { ["x"] = 1.5f },
    };

    /// <summary>
    /// Joins the highest actor number to an empty user id and a nickname whose characters take one,
    /// two and four bytes in UTF-8, so a length counted in characters would give wrong bytes. Used
    /// by the "joined" and "player entered" rows.
    /// </summary>
    private static PlayerInfo Player() => new() { Actor = WireLimits.MaxActorNumber, UserId = "", Nickname = "Zoë 🚀", Inactive = true };

    /// <summary>
    /// The view id is the last one before the next multiple of ViewIdBlock: with a block of 1,000
    /// and actor 7 it would be 7,999. The position holds the largest float, a negative zero and the
    /// smallest positive float. LastState mixes a float with a double, so a codec that turned one
    /// into the other would change the bytes.
    /// </summary>
    private static ObjectInfo ObjectWithState() => new()
    {
        ViewId = WireLimits.MaxActorNumber * WireLimits.ViewIdBlock + WireLimits.ViewIdBlock - 1,
        Template = "Capsule",
        Position = new Vector3(float.MaxValue, -0f, float.Epsilon),
        Rotation = new Quaternion(0, 0, -1, 0),
        OwnerActor = 0,
        CreatorActor = 1,
        Data = [(byte)1, "x"],
        LastState = [2f, 3.5],
        LastStateTime = 86400.123456789,
    };

    /// <summary>
    /// The counterpart with nothing stored. Data is empty while LastState is null, and the two must
    /// stay distinct on the wire. Position and Rotation are left unset, so their defaults are part
    /// of the expected bytes: changing a default in ObjectInfo breaks the rows that use this
    /// object.
    /// </summary>
    private static ObjectInfo ObjectWithoutState() => new() { ViewId = 1, Template = "", Data = [], LastState = null };

    /// <summary>Rows: a name, the message, and its frame (a frame of that message alone) in hex.</summary>
    public static TheoryData<string, Message, string> Rows => new()
    {
        { "hello", new HelloMessage { UserId = "u-1", Token = "v2.1.x", Nickname = "" }, "91950101a3752d31a676322e312e78a0" },
        { "sign in", new SignInMessage(), "919102" },
        { "ping at a negative time", new PingMessage { ClientTime = -1e-9 }, "919203cbbe112e0be826d695" },
        {
            "create with everything off and ttl at its ends", new CreateRoomMessage
            {
                Name = "ABC123",
                Options = new RoomOptions
                {
                    PlayerTtlMs = -1, EmptyRoomTtlMs = int.MaxValue, CleanupCacheOnLeave = false, PublishUserId = false,
                    DeleteNullProperties = false, IsVisible = false, IsOpen = false,
                },
            },
            "919904a6414243313233ffce7fffffffc2c2c2c2c2"
        },
        { "join with the longest name", new JoinRoomMessage { Name = LongName }, "919205d980c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9c3a9" },
        { "rejoin", new JoinRoomMessage { Name = "R", Rejoin = true }, "919206a152" },
        { "leave as inactive", new LeaveRoomMessage { BecomeInactive = true }, "919207c3" },
        { "set nickname", new SetNicknameMessage { Nickname = "Ünïcødé" }, "919208abc39c6ec3af63c3b864c3a9" },
        { "set every kind of property", new SetPropertiesMessage { Properties = EveryKind() }, "9192098ba46e6f6e65c0a162c2a169d280000000a166ca80000000a164cb7fefffffffffffffa173a45a6fc3aba179d401ffa362696ec40200ffa27373d60292a0a161a36172729201c0a36d617081a178ca3fc00000" },
        { "rpc to others", new RpcMessage { ViewId = 0, Name = "Hit", Target = RpcTarget.Others, SentTime = 1.5, Args = [1, "a", null, new[] { "b" }] }, "91960a00a348697401cb3ff80000000000009401a161c0c7030291a162" },
        {
            "instantiate a room object", new InstantiateMessage
            {
                ViewId = 100_001, Template = "Box", Position = new Vector3(1, -2, 3), Rotation = Quaternion.Identity,
                RoomObject = true, Data = [new PropertyTable { ["k"] = 1 }],
            },
            "91970bce000186a1a3426f7893ca3f800000cac0000000ca4040000094ca00000000ca00000000ca00000000ca3f800000c39181a16b01"
        },
        { "destroy", new DestroyMessage { ViewId = int.MaxValue }, "91920cce7fffffff" },
        { "state", new StateMessage { ViewId = 100_002, SentTime = 0, State = [1f, (byte)2, 3.0] }, "91940dce000186a2cb000000000000000093ca3f800000d40102cb4008000000000000" },
        { "bye", new ByeMessage(), "91910e" },
        { "welcome", new WelcomeMessage { UserId = "u", ServerTime = 86400.123456789, Token = "t" }, "919414a175cb40f51801f9add374a174" },
        { "signed in", new SignedInMessage { UserId = "u", Token = "" }, "919315a175a0" },
        { "pong", new PongMessage { ClientTime = 1, ServerReceiveTime = 2.5, ServerSendTime = double.Epsilon }, "919416cb3ff0000000000000cb4004000000000000cb0000000000000001" },
        { "refused", new ErrorMessage(MessageType.Refused) { Code = RoomErrorCode.NotMaster, Text = "only the master" }, "91931707af6f6e6c7920746865206d6173746572" },
        { "join failed", new ErrorMessage(MessageType.JoinFailed) { Code = short.MinValue, Text = "" }, "919318d18000a0" },
        { "create failed", new ErrorMessage(MessageType.CreateFailed) { Code = short.MaxValue, Text = "exists" }, "919319cd7fffa6657869737473" },
        {
            "joined a room with players, properties and objects", new JoinedMessage
            {
                RoomName = "R", Created = true, LocalActor = 2, MasterActor = 0,
                Options = new RoomOptions { PlayerTtlMs = 0, EmptyRoomTtlMs = 1, CleanupCacheOnLeave = false, PublishUserId = true, DeleteNullProperties = false },
                Players = [Player(), new PlayerInfo { Actor = 2, UserId = "b", Nickname = "B" }],
                Properties = new PropertyTable { ["seed"] = "s", ["gone"] = null },
                Objects = [ObjectWithState(), ObjectWithoutState()],
            },
            "919d1aa152c302000001c2c3c29294cd53e1a0a95a6fc3ab20f09f9a80c39402a162a142c282a473656564a173a4676f6e65c09299ce7ffeb93fa743617073756c6593ca7f7fffffca80000000ca0000000194ca00000000ca00000000cabf800000ca00000000000192d40101a17892ca40000000cb400c000000000000cb40f51801f9add3749901a093ca00000000ca00000000ca0000000094ca00000000ca00000000ca00000000ca3f800000000090c0cb0000000000000000"
        },
        { "joined an empty room", new JoinedMessage { RoomName = "", Players = [], Properties = [], Objects = [] }, "919d1aa0c200000000c3c3c3908090" },
        { "left", new LeftMessage(), "91911b" },
        { "player entered", new PlayerEnteredMessage { Player = Player() }, "91921c94cd53e1a0a95a6fc3ab20f09f9a80c3" },
        { "player left for good", new PlayerLeftMessage { Actor = 3, Inactive = false }, "91931d03c2" },
        { "nickname changed", new NicknameChangedMessage { Actor = 1, Nickname = "" }, "91931e01a0" },
        { "master switched to none", new MasterSwitchedMessage { Actor = 0 }, "91921f00" },
        { "properties changed", new PropertiesChangedMessage { SenderActor = 1, Properties = EveryKind() }, "919320018ba46e6f6e65c0a162c2a169d280000000a166ca80000000a164cb7fefffffffffffffa173a45a6fc3aba179d401ffa362696ec40200ffa27373d60292a0a161a36172729201c0a36d617081a178ca3fc00000" },
        { "rpc call", new RpcCallMessage { SenderActor = 2, ViewId = 7, Name = "Go", SentTime = -0.0, Args = [] }, "9196210207a2476fcb800000000000000090" },
        { "instantiated", new InstantiatedMessage { Object = ObjectWithState() }, "91922299ce7ffeb93fa743617073756c6593ca7f7fffffca80000000ca0000000194ca00000000ca00000000cabf800000ca00000000000192d40101a17892ca40000000cb400c000000000000cb40f51801f9add374" },
        { "destroyed", new DestroyedMessage { ViewId = 100_001 }, "919223ce000186a1" },
        { "state relay", new StateRelayMessage { ViewId = 9, SenderActor = 1, SentTime = 3, State = [float.NegativeInfinity] }, "9195240901cb400800000000000091caff800000" },
        { "closing", new ClosingMessage { Cause = DisconnectCause.SlowReader, Text = "behind" }, "9193250ba6626568696e64" },
        { "joined part", new JoinedPartMessage { Properties = new PropertyTable { ["p"] = 1 }, Objects = [ObjectWithoutState()] }, "91932681a17001919901a093ca00000000ca00000000ca0000000094ca00000000ca00000000ca00000000ca3f800000000090c0cb0000000000000000" },
    };

    /// <summary>
    /// Two comparisons are needed. The expected hex catches a codec whose writer and reader changed
    /// together and still agree with each other; the second encoding catches a reader that drops or
    /// alters what the writer wrote.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_message_type_round_trips_byte_for_byte(string name, Message message, string expectedHex)
    {
        var frame = Codec.EncodeFrame(message);
        // The expected text must be lower case, as the comparison is exact. The failure message
        // carries the row's name and the full new hex, which a shortened string difference would
        // not show.
        Assert.True(expectedHex == Convert.ToHexStringLower(frame), $"{name}: the wire bytes changed: {Convert.ToHexStringLower(frame)}");

        var decoded = new List<Message>();
        // The decoder is told which side sent the frame. Client messages have type numbers below
        // 20 and server messages start at 20 with the welcome, so a new type must be numbered on
        // the right side of that line or it is decoded here as coming from the wrong peer.
        Codec.DecodeFrame(frame, decoded, fromClient: (byte)message.Type < 20);
        // Fails on an empty result as well as on extra messages, since each frame holds one
        // message.
        var back = Assert.Single(decoded);
        // Class and Type are checked apart because one class can serve several types: ErrorMessage
        // stands for Refused, JoinFailed and CreateFailed, and JoinRoomMessage changes its type
        // when Rejoin is set.
        Assert.Equal(message.GetType(), back.GetType());
        Assert.Equal(message.Type, back.Type);
        Assert.Equal(message.Reliable, back.Reliable);
        // Comparing bytes stands in for comparing fields, so the message classes need no equality
        // of their own. It is also stricter: 0.0 == -0.0 is true in C#, but their bytes differ.
        Assert.Equal(Convert.ToHexStringLower(frame), Convert.ToHexStringLower(Codec.EncodeFrame(back)));
    }

    [Fact]
    public void The_table_has_a_row_for_every_message_type_and_class()
    {
        // Column 1 of a row is the message. Rows builds a new table on each read, so the list is
        // taken once and used for both checks.
        var rows = Rows.Select(r => (Message)r[1]).ToList();
        // Both sides are sorted, so the order of rows is free. Distinct allows several rows for
        // one type, such as the two "joined" rows.
        Assert.Equal(Enum.GetValues<MessageType>().Order(), rows.Select(m => m.Type).Distinct().Order());
        // Looks only in the assembly that declares Message, and skips abstract classes because
        // they cannot be sent. This finds a class that was added without a MessageType of its own,
        // which the check on types would miss.
        var classes = typeof(Message).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Message)) && !t.IsAbstract)
            .Select(t => t.Name);
        Assert.Equal(classes.Order(), rows.Select(m => m.GetType().Name).Distinct().Order());
    }
}

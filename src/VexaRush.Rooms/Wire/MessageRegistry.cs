/*
 * Maps each message type code to a factory and a field count, so that codec and messages agree on
 * the layout. The static constructor fills both tables once, before first use, by building a
 * sample of each type and running its Fields method in counting mode. Decoding takes a fresh
 * message from here and compares the frame's field count before reading any field; writing takes
 * the array header from the same count.
 */
namespace VexaRush.Rooms.Wire;

/// <summary>Which message class each type code reads into, and how many fields the type has. A type missing here
/// is unknown to the reader.</summary>
internal static class MessageRegistry
{
    /// <summary>
    /// Indexed by the type code; 256 slots cover every byte, so an unknown code read from a frame
    /// finds null instead of running out of range.
    /// </summary>
    private static readonly Func<Message>?[] Makers = new Func<Message>?[256];
    /// <summary>
    /// Zero is also the true count of a type without fields, such as Bye, so only Makers tells
    /// whether a code is known.
    /// </summary>
    private static readonly int[] FieldCounts = new int[256];

    static MessageRegistry()
    {
        Add(MessageType.Hello, () => new HelloMessage());
        Add(MessageType.SignIn, () => new SignInMessage());
        Add(MessageType.Ping, () => new PingMessage());
        Add(MessageType.CreateRoom, () => new CreateRoomMessage());
        Add(MessageType.JoinRoom, () => new JoinRoomMessage());
        // Rejoin must be set here: it makes the sample report RejoinRoom, and is how a decoded
        // message tells the two codes apart.
        Add(MessageType.RejoinRoom, () => new JoinRoomMessage { Rejoin = true });
        Add(MessageType.LeaveRoom, () => new LeaveRoomMessage());
        Add(MessageType.SetNickname, () => new SetNicknameMessage());
        Add(MessageType.SetProperties, () => new SetPropertiesMessage());
        Add(MessageType.Rpc, () => new RpcMessage());
        Add(MessageType.Instantiate, () => new InstantiateMessage());
        Add(MessageType.Destroy, () => new DestroyMessage());
        Add(MessageType.State, () => new StateMessage());
        Add(MessageType.Bye, () => new ByeMessage());

        Add(MessageType.Welcome, () => new WelcomeMessage());
        Add(MessageType.SignedIn, () => new SignedInMessage());
        Add(MessageType.Pong, () => new PongMessage());
        Add(MessageType.Refused, () => new ErrorMessage(MessageType.Refused));
        Add(MessageType.JoinFailed, () => new ErrorMessage(MessageType.JoinFailed));
        Add(MessageType.CreateFailed, () => new ErrorMessage(MessageType.CreateFailed));
        Add(MessageType.Joined, () => new JoinedMessage());
        Add(MessageType.Left, () => new LeftMessage());
        Add(MessageType.PlayerEntered, () => new PlayerEnteredMessage());
        Add(MessageType.PlayerLeft, () => new PlayerLeftMessage());
        Add(MessageType.NicknameChanged, () => new NicknameChangedMessage());
        Add(MessageType.MasterSwitched, () => new MasterSwitchedMessage());
        Add(MessageType.PropertiesChanged, () => new PropertiesChangedMessage());
        Add(MessageType.RpcCall, () => new RpcCallMessage());
        Add(MessageType.Instantiated, () => new InstantiatedMessage());
        Add(MessageType.Destroyed, () => new DestroyedMessage());
        Add(MessageType.StateRelay, () => new StateRelayMessage());
        Add(MessageType.Closing, () => new ClosingMessage());
        Add(MessageType.JoinedPart, () => new JoinedPartMessage());
    }

    /// <summary>A new, empty message of <paramref name="type"/>, or none for an unknown code.</summary>
    public static Message? Create(MessageType type) => Makers[(byte)type]?.Invoke();

    /// <summary>How many fields follow the type code of a <paramref name="type"/> message.</summary>
    public static int FieldCount(MessageType type) => FieldCounts[(byte)type];

    private static void Add(MessageType type, Func<Message> make)
    {
        var sample = make();
        // A mismatch throws inside the static constructor, so every use of the registry then fails
        // with a TypeInitializationException.
        if (sample.Type != type)
            throw new InvalidOperationException($"{sample.GetType().Name} does not make messages of type {type}");
        // Hello, for example, states an int and three texts: count 4, written under an array
        // header of 5.
        var counting = WireFields.Counting();
        sample.Fields(ref counting);
        Makers[(byte)type] = make;
        FieldCounts[(byte)type] = counting.Count;
    }
}

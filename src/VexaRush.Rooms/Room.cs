namespace VexaRush.Rooms;

/// <summary>The room this client is in.</summary>
public sealed class Room
{
    internal readonly List<RoomPlayer> PlayerList = [];

    internal Room(string name, RoomOptions options)
    {
        Name = name;
        Options = options;
    }

    /// <summary>The room's name (the room code).</summary>
    public string Name { get; }

    /// <summary>The options the room was created with (matchmaking flags are not reported back).</summary>
    public RoomOptions Options { get; }

    /// <summary>The room's custom properties. Updated just before <see cref="IRoomListener.OnRoomPropertiesChanged"/>
    /// is raised; change them with <see cref="RoomClient.SetRoomProperties"/>, never in place.</summary>
    public PropertyTable Properties { get; } = new();

    /// <summary>Every player of the room, inactive ones included, in join order.</summary>
    public IReadOnlyList<RoomPlayer> Players => PlayerList;

    /// <summary>The master, or none while every player is inactive.</summary>
    public RoomPlayer? Master { get; internal set; }

    /// <summary>The player with that actor number, or none.</summary>
    public RoomPlayer? GetPlayer(int actorNumber)
    {
        foreach (var p in PlayerList)
        {
            if (p.ActorNumber == actorNumber)
                return p;
        }

        return null;
    }
}

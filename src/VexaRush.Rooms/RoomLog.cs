namespace VexaRush.Rooms;

/// <summary>Severity of a room-service log line.</summary>
public enum RoomLogLevel
{
    /// <summary>Detail useful when debugging.</summary>
    Debug,
    /// <summary>Normal operation: rooms created, joined, left, closed.</summary>
    Info,
    /// <summary>Something refused or unexpected that the service recovered from.</summary>
    Warning,
    /// <summary>A fault.</summary>
    Error,
}

/// <summary>Where the room service writes its log lines. Never given secrets or tokens.</summary>
public interface IRoomLog
{
    /// <summary>Writes one line.</summary>
    void Log(RoomLogLevel level, string message);
}

/// <summary>A log that drops everything.</summary>
public sealed class NullRoomLog : IRoomLog
{
    /// <summary>The shared instance.</summary>
    public static readonly NullRoomLog Instance = new();

    /// <inheritdoc />
    public void Log(RoomLogLevel level, string message)
    {
    }
}

/// <summary>A log that calls a delegate; handy for tests and hosts.</summary>
public sealed class DelegateRoomLog(Action<RoomLogLevel, string> sink) : IRoomLog
{
    /// <inheritdoc />
    public void Log(RoomLogLevel level, string message) => sink(level, message);
}

using VexaRush.Rooms.Server;

namespace VexaRush.Net;

/// <summary>Text that another device, a player or a server wrote (user ids, nicknames, call and room names, the
/// server's answers), made safe for a log line: a line break or a terminal escape in it must not forge or hide a
/// line of this game's log.</summary>
public static class LogText
{
    /// <summary>The text with every control character escaped, cut as the room server cuts its lines.</summary>
    public static string Of(string? text) => EscapingRoomLog.Escape(text ?? "");
}

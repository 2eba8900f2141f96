using System.Text;

namespace VexaRush.Rooms.Server;

/// <summary>Writes log lines with control characters escaped and the length capped: room names, nicknames and keys
/// come from clients, and a carriage return or a terminal escape in them must not forge or hide a line.</summary>
public sealed class EscapingRoomLog(IRoomLog inner) : IRoomLog
{
    /// <summary>Longest line written, in characters; the rest is cut.</summary>
    public const int MAX_LINE_CHARS = 2048;

    /// <inheritdoc />
    public void Log(RoomLogLevel level, string message) => inner.Log(level, Escape(message));

    /// <summary>The text with every control character as \xNN (or \uNNNN) and cut to <see cref="MAX_LINE_CHARS"/>.</summary>
    public static string Escape(string text)
    {
        var clean = true;
        foreach (var c in text)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
            {
                clean = false;
                break;
            }
        }

        if (clean && text.Length <= MAX_LINE_CHARS)
            return text;
        var b = new StringBuilder(Math.Min(text.Length, MAX_LINE_CHARS) + 16);
        for (var i = 0; i < text.Length && b.Length < MAX_LINE_CHARS; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                b.Append(c).Append(text[++i]);
            }
            else if (c < 0x100 && char.IsControl(c))
            {
                b.Append("\\x").Append(((int)c).ToString("X2"));
            }
            else if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
            {
                b.Append("\\u").Append(((int)c).ToString("X4"));
            }
            else
            {
                b.Append(c);
            }
        }

        if (b.Length >= MAX_LINE_CHARS)
            b.Append(" …");
        return b.ToString();
    }
}

using System.Globalization;
using System.Text;
using VexaRush.Game.RoomCodes;

namespace VexaRush.Services.Links;

/// <summary>
/// What the game accepts of text a player types or pastes, or a link brings: names and room codes. Everything here
/// is a pure function, so the same rule holds wherever the text comes in.
/// </summary>
public static class PlayerText
{
    /// <summary>Longest name, in characters.</summary>
    public const int NAME_LIMIT = 16;

    /// <summary>Longest piece of a rejected code that an alert repeats.</summary>
    public const int SHOWN_CODE_LIMIT = 12;

    private static readonly string CodeAlphabet = RoomCodeGenerator.ALPHABET.ToUpperInvariant();

    /// <summary>A name as stored and shown: control and formatting characters (newlines among them) removed and the
    /// length capped. Spaces around it are kept; a name that is blank after this is no name.</summary>
    public static string Name(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, NAME_LIMIT));
        foreach (var ch in text)
        {
            if (sb.Length >= NAME_LIMIT) break;
            if (char.IsControl(ch) || char.IsSurrogate(ch) || CharUnicodeInfo.GetUnicodeCategory(ch) is UnicodeCategory.Format
                    or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                continue;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>True when a typed name holds something other than white space.</summary>
    public static bool IsUsableName(string? text) => !string.IsNullOrWhiteSpace(Name(text));

    /// <summary>A typed or pasted room code, trimmed and upper-cased; none unless it is six characters of the code
    /// alphabet.</summary>
    public static string? RoomCode(string? text)
    {
        if (text == null) return null;
        var code = text.Trim().ToUpperInvariant();
        if (code.Length != RoomCodeGenerator.CODE_LENGTH) return null;
        foreach (var ch in code)
            if (CodeAlphabet.IndexOf(ch) < 0) return null;
        return code;
    }

    /// <summary>
    /// The room a pasted text names: a room code, or the code inside an invitation (a message holding a
    /// "vexarush://joinSession" link), as a friend pastes the whole invitation they were sent.
    /// </summary>
    public static string? RoomCodeIn(string? text)
    {
        if (RoomCode(text) is { } code) return code;
        if (string.IsNullOrEmpty(text) || text.Length > MAX_PASTED_INVITATION) return null;
        int at = text.IndexOf("vexarush://", StringComparison.OrdinalIgnoreCase);
        if (at < 0) return null;
        int end = at;
        while (end < text.Length && !char.IsWhiteSpace(text[end])) end++;
        var link = DeepLinkUtility.ParseDeepLink(text[at..end]);
        if (!link.TryGetValue(DeepLinkUtility.ACTION_KEY, out var action) || action != DeepLinkUtility.JOIN_SESSION_ACTION) return null;
        return link.TryGetValue(DeepLinkUtility.SESSION_ID_KEY, out var id) ? RoomCode(id) : null;
    }

    /// <summary>The longest pasted text searched for an invitation link.</summary>
    public const int MAX_PASTED_INVITATION = 2000;

    /// <summary>Rejected text as an alert may repeat it: printable (no control or direction-changing characters),
    /// short, and marked where it was cut.</summary>
    public static string Shown(string? text, int limit = SHOWN_CODE_LIMIT)
    {
        var sb = new StringBuilder();
        foreach (var ch in (text ?? "").Trim())
        {
            if (sb.Length > limit) break;
            if (char.IsControl(ch) || CharUnicodeInfo.GetUnicodeCategory(ch) is UnicodeCategory.Format
                    or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                continue;
            sb.Append(ch);
        }
        if (sb.Length <= limit) return sb.ToString();
        int cut = char.IsHighSurrogate(sb[limit - 1]) ? limit - 1 : limit;
        return sb.ToString(0, cut) + "…";
    }

    /// <summary>A link's parameter as an alert may repeat it: its percent-escapes decoded first ("%3Cscript%3E" reads
    /// "&lt;script&gt;"), then as <see cref="Shown"/>.</summary>
    public static string ShownFromLink(string? raw, int limit = SHOWN_CODE_LIMIT)
    {
        var text = raw ?? "";
        // Decoding a long value would only make work: nothing past the cap is shown.
        if (text.Length > DeepLinkUtility.MAX_PARAMETER_LENGTH) text = text[..DeepLinkUtility.MAX_PARAMETER_LENGTH];
        // An escape that does not decode stays as it stands.
        return Shown(Uri.UnescapeDataString(text.Replace('+', ' ')), limit);
    }
}

using System.Globalization;

namespace VexaRush.Engine.UI;

/// <summary>
/// The small rich-text mark-up labels understand: <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> (or #RRGGBBAA), nested,
/// with the entities <c>&amp;lt;</c>, <c>&amp;gt;</c> and <c>&amp;amp;</c> for literal characters. Anything else that
/// looks like a tag is shown as it is written.
/// </summary>
public static class RichText
{
    /// <summary>Makes text shown literally inside mark-up: a player's name cannot open or close a tag.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (var ch in text)
        {
            switch (ch)
            {
                case '&': sb.Append("&amp;"); break;
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                default: sb.Append(ch); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The text as shown, and per character the colour a tag gave it (none: the label's own colour).</summary>
    public static (string plain, Color?[] colors) Parse(string markup)
    {
        var plain = new System.Text.StringBuilder(markup.Length);
        var colors = new List<Color?>(markup.Length);
        var stack = new Stack<Color>();
        int i = 0;
        while (i < markup.Length)
        {
            char ch = markup[i];
            if (ch == '<' && TryOpen(markup, i, out var color, out int length))
            {
                stack.Push(color);
                i += length;
                continue;
            }
            if (ch == '<' && string.CompareOrdinal(markup, i, "</color>", 0, 8) == 0 && stack.Count > 0)
            {
                stack.Pop();
                i += 8;
                continue;
            }
            if (ch == '&' && TryEntity(markup, i, out char literal, out int entityLength))
            {
                ch = literal;
                i += entityLength;
            }
            else
            {
                i++;
            }
            plain.Append(ch);
            colors.Add(stack.Count > 0 ? stack.Peek() : null);
        }
        return (plain.ToString(), colors.ToArray());
    }

    private static bool TryOpen(string s, int at, out Color color, out int length)
    {
        color = default;
        length = 0;
        const string prefix = "<color=#";
        if (string.CompareOrdinal(s, at, prefix, 0, prefix.Length) != 0) return false;
        int start = at + prefix.Length;
        int close = s.IndexOf('>', start);
        if (close < 0) return false;
        int digits = close - start;
        if (digits != 6 && digits != 8) return false;
        if (!uint.TryParse(s.AsSpan(start, digits), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (digits == 6) v = (v << 8) | 0xFF;
        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        length = close - at + 1;
        return true;
    }

    private static bool TryEntity(string s, int at, out char literal, out int length)
    {
        foreach (var (name, ch) in Entities)
        {
            if (string.CompareOrdinal(s, at, name, 0, name.Length) != 0) continue;
            literal = ch;
            length = name.Length;
            return true;
        }
        literal = '&';
        length = 1;
        return false;
    }

    private static readonly (string, char)[] Entities = { ("&lt;", '<'), ("&gt;", '>'), ("&amp;", '&') };
}

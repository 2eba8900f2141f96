using System.Text;

namespace VexaRush.Server.Cloud;

/// <summary>Text from a client, made safe to store and print: control characters dropped, length capped.</summary>
public static class CloudText
{
    public static string Clean(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, maxLength));
        foreach (var c in text)
        {
            if (sb.Length >= maxLength || (char.IsHighSurrogate(c) && sb.Length + 2 > maxLength)) break;
            if (!char.IsControl(c)) sb.Append(c);
        }

        return sb.ToString();
    }
}

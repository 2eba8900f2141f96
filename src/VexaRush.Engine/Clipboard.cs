namespace VexaRush.Engine;

/// <summary>
/// The device's clipboard, registered as a service (<c>runtime.SetService&lt;IClipboard&gt;(…)</c>).
/// The window backend supplies the desktop's clipboard; headless devices use <see cref="MemoryClipboard"/>.
/// </summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    /// <summary>Replaces the clipboard's text.</summary>
    void SetText(string text);
}

/// <summary>A clipboard that lives in memory: one per headless device, so devices never share it.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    /// <inheritdoc/>
    public string GetText() => text;

    /// <summary>Replaces the text; null stores empty.</summary>
    public void SetText(string text) => this.text = text ?? "";
}

namespace VexaRush.Engine;

/// <summary>
/// The device's clipboard, registered as a service (<c>runtime.SetService&lt;IClipboard&gt;(…)</c>).
/// The window backend supplies the desktop's clipboard; headless devices use <see cref="MemoryClipboard"/>.
/// </summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard that lives in memory: one per headless device, so devices never share it.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;

    public void SetText(string text) => this.text = text ?? "";
}

using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>The desktop's clipboard through the window. Use only on the window's thread.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RL.GetClipboardText_() ?? "";

    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}

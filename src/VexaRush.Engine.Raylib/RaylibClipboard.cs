using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>The desktop's clipboard through the window. Use only on the window's thread.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        // An empty clipboard, or one that holds no text, is a GLFW "format unavailable" error that raylib prints as a
        // warning on every look; for a clipboard that is only an answer ("no text"), so the look is kept quiet.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            return RL.GetClipboardText_() ?? "";
        }
        finally
        {
            RL.SetTraceLogLevel(WindowHost.TRACE_LOG_LEVEL);
        }
    }

    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}

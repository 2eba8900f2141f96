using System.Globalization;
using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Services.Platform;

/// <summary>The window's screen capture: writes the frame shown to a PNG file.</summary>
public interface IScreenCapture
{
    void Capture(string path);
}

using System.Globalization;
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Services.Links;

namespace VexaRush.Services.Platform;

/// <summary>The window's screen capture: writes the frame shown to a PNG file.</summary>
public interface IScreenCapture
{
    void Capture(string path);
}

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>Gives the open window its icon (title bar, taskbar, task switcher).</summary>
internal static unsafe class WindowIcon
{
    public static void Set(Texture icon)
    {
        // A macOS window has no icon of its own: the Dock shows the bundle's, and GLFW only complains.
        if (OperatingSystem.IsMacOS()) return;
        fixed (byte* p = icon.Pixels)
        {
            // GLFW copies the pixels before it returns, so they need not outlive the call.
            RL.SetWindowIcon(new Image
            {
                Data = p,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }
}

using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse and touch once per frame into the device's input, with
/// the pointer in design pixels. The mouse is the pointer; a touch stands in when no button is held.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key key, KeyboardKey raylib)[] KeyMap =
    {
        (Key.Space, KeyboardKey.Space), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Enter, KeyboardKey.Enter),
        (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.A, KeyboardKey.A), (Key.C, KeyboardKey.C), (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X),
        (Key.Z, KeyboardKey.Z), (Key.R, KeyboardKey.R), (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2),
        (Key.F3, KeyboardKey.F3), (Key.F12, KeyboardKey.F12),
    };

    private readonly ScreenInfo screen;

    public RaylibInputSource(ScreenInfo screen) => this.screen = screen;

    public void Sample(InputFrame frame)
    {
        foreach (var (key, rk) in KeyMap)
        {
            bool down = RL.IsKeyDown(rk);
            if (key == Key.Enter) down |= RL.IsKeyDown(KeyboardKey.KpEnter);
            frame[key] = down;
            if (RL.IsKeyPressedRepeat(rk)) frame.Repeats.Add(key);
        }

        Vector2 pointer = RL.GetMousePosition();
        bool pointerDown = RL.IsMouseButtonDown(MouseButton.Left);
        if (!pointerDown && RL.GetTouchPointCount() > 0)
        {
            pointer = RL.GetTouchPosition(0);
            pointerDown = true;
        }
        frame.PointerPosition = screen.WindowToDesign(pointer);
        frame.PointerDown = pointerDown;
        frame.Wheel = RL.GetMouseWheelMove();

        Span<char> utf16 = stackalloc char[2];
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (!Rune.TryCreate(cp, out var rune) || Rune.IsControl(rune)) continue;
            int n = rune.EncodeToUtf16(utf16);
            frame.Text.Append(utf16[..n]);
        }
    }
}

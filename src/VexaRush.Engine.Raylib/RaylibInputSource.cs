/*
 * Fills an InputFrame from raylib's polled state each time Sample is called. Static tables pair
 * the engine's keys and pad buttons with raylib's; Sample walks the key table for held keys and
 * repeats, drains the key and character queues, settles the pointer and ends with SamplePad, which
 * reads the pads and copies the chosen one. Between calls it keeps the mouse button's last state
 * and the pad chooser. Reading empties raylib's queues and the hook's press counter, so a second
 * reader in the same frame would take input away from this one.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse, touch and gamepads once per frame into the device's input, with
/// the pointer in design pixels. The mouse is the pointer; a touch stands in when no button is held.
/// Presses are taken from raylib's queues (keys) and the window's button events (mouse), so one that is
/// released again before the frame is sampled still counts. Of several pads, the first one pressed plays.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private const int MAX_PADS = 4;

    private static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Must stay below KeyMap, since static fields are initialised in textual order. ToDictionary
    /// throws on a repeated raylib key, so two entries in KeyMap may not share one.
    /// </summary>
    private static readonly Dictionary<int, Key> ByRaylibKey = KeyMap.ToDictionary(m => (int)m.raylib, m => m.key);

    private static readonly (PadButton button, GamepadButton raylib)[] PadMap =
    {
        (PadButton.FaceDown, GamepadButton.RightFaceDown), (PadButton.FaceRight, GamepadButton.RightFaceRight),
        (PadButton.FaceLeft, GamepadButton.RightFaceLeft), (PadButton.FaceUp, GamepadButton.RightFaceUp),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Select, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
    };

    private readonly ScreenInfo screen;
    /// <summary>
    /// True only if GlfwButtonHook is installed; otherwise its counter stays at 0 and no click
    /// would be counted.
    /// </summary>
    private readonly bool hooked;
    private readonly ActivePadChooser pads = new();
    private readonly bool[] padConnected = new bool[MAX_PADS];
    private readonly bool[] padPressed = new bool[MAX_PADS];
    private bool previousLeftDown;

    public RaylibInputSource(ScreenInfo screen, bool buttonEventsHooked = false)
    {
        this.screen = screen;
        hooked = buttonEventsHooked;
    }

    /// <summary>
    /// Lists the named keys by hand and matches letters, digits and function keys by enum name. A
    /// Key that fits neither way is left out, and Sample does not write it.
    /// </summary>
    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Enter, KeyboardKey.Enter),
            (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Insert, KeyboardKey.Insert), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Minus, KeyboardKey.Minus),
            (Key.Equal, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        };
        // The length tests keep the letters D and F apart from D0 to D9 and F1 to F12. D7 becomes
        // Zero + 7 and F12 becomes F1 + 11, which relies on raylib's codes being consecutive.
        foreach (var k in Enum.GetValues<Key>())
        {
            var name = k.ToString();
            if (name.Length == 1 && char.IsAsciiLetterUpper(name[0]) && Enum.TryParse<KeyboardKey>(name, out var letter)) list.Add((k, letter));
            else if (name.Length == 2 && name[0] == 'D' && char.IsAsciiDigit(name[1])) list.Add((k, KeyboardKey.Zero + (name[1] - '0')));
            else if (name.Length >= 2 && name[0] == 'F' && int.TryParse(name[1..], out int f) && f is >= 1 and <= 12) list.Add((k, KeyboardKey.F1 + (f - 1)));
        }
        return list.ToArray();
    }

    public void Sample(InputFrame frame)
    {
        foreach (var (key, rk) in KeyMap)
        {
            bool down = RL.IsKeyDown(rk);
            if (key == Key.Enter) down |= RL.IsKeyDown(KeyboardKey.KpEnter);
            frame[key] = down;
            if (RL.IsKeyPressedRepeat(rk)) frame.Repeats.Add(key);
        }
        // Raylib queues every key press of the poll, also those released again before it ended.
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            // Keypad Enter has no entry in the table, so it is folded into Enter here as it is for
            // the held state above. Other unmapped keys are taken off the queue and dropped.
            if (k == (int)KeyboardKey.KpEnter) frame.AddKeyPress(Key.Enter);
            else if (ByRaylibKey.TryGetValue(k, out var key)) frame.AddKeyPress(key);
        }

        Vector2 pointer = RL.GetMousePosition();
        bool leftDown = RL.IsMouseButtonDown(MouseButton.Left);
        // Without the hook a press is a change from up to down between samples: up, down, down, up
        // gives 0, 1, 0, 0. With it the count can exceed 1, or be 1 while the button already reads
        // as up.
        int presses = hooked ? GlfwButtonHook.TakeLeftPresses() : (leftDown && !previousLeftDown ? 1 : 0);
        previousLeftDown = leftDown;
        bool pointerDown = leftDown;
        if (!pointerDown && RL.GetTouchPointCount() > 0)
        {
            pointer = RL.GetTouchPosition(0);
            pointerDown = true;
        }
        frame.PointerPosition = screen.WindowToDesign(pointer);
        frame.PointerDown = pointerDown;
        frame.PointerPresses = presses;
        frame.Wheel = RL.GetMouseWheelMove();

        // Two chars hold any rune, as those above U+FFFF need a surrogate pair. Allocated outside
        // the loop because stackalloc memory is released only when the method returns.
        Span<char> utf16 = stackalloc char[2];
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (!Rune.TryCreate(cp, out var rune) || Rune.IsControl(rune)) continue;
            int n = rune.EncodeToUtf16(utf16);
            frame.Text.Append(utf16[..n]);
        }

        SamplePad(frame);
    }

    private void SamplePad(InputFrame frame)
    {
        for (int i = 0; i < MAX_PADS; i++)
        {
            padConnected[i] = RL.IsGamepadAvailable(i);
            // The stick counts as pressed beyond half its travel (0.5 squared is 0.25): (0.4, 0.4)
            // gives 0.32 and counts, (0.3, 0.3) gives 0.18 and does not.
            padPressed[i] = padConnected[i] && (PadMap.Any(m => RL.IsGamepadButtonDown(i, m.raylib)) || Stick(i).LengthSquared() > 0.25f);
        }
        // A negative index means no pad; the lines below then write an empty name, a centred stick
        // and released buttons.
        int pad = pads.Update(padConnected, padPressed);
        frame.PadConnected = pad >= 0;
        frame.PadName = pad >= 0 ? PadName(pad) : "";
        frame.PadStick = pad >= 0 ? Stick(pad) : Vector2.Zero;
        foreach (var (button, rb) in PadMap) frame[button] = pad >= 0 && RL.IsGamepadButtonDown(pad, rb);
    }

    private static Vector2 Stick(int pad)
    {
        // Below a length of 0.2 (squared, 0.04) the stick reads as zero; above it the raw value
        // passes unscaled, so the output jumps from 0 to about 0.2.
        var v = new Vector2(RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        // A worn stick rests a little off centre.
        return v.LengthSquared() < 0.04f ? Vector2.Zero : v;
    }

    private static unsafe string PadName(int pad)
    {
        var name = Marshal.PtrToStringUTF8((IntPtr)RL.GetGamepadName(pad)) ?? "";
        // The limit of 48 counts the characters kept, not the control characters dropped.
        var clean = new StringBuilder();
        foreach (var ch in name)
            if (!char.IsControl(ch) && clean.Length < 48) clean.Append(ch);
        return clean.ToString();
    }
}

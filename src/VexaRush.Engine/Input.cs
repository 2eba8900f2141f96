using System.Numerics;
using System.Text;

namespace VexaRush.Engine;

/// <summary>Keys the game reads: what its text fields use, the window's own keys, and what a player may bind.</summary>
public enum Key
{
    None = 0,
    Space, Up, Down, Left, Right, Enter, Escape, Tab, Backspace, Delete, Home, End,
    LeftShift, RightShift, LeftControl, RightControl,
    A, C, V, X, Z, R, F1, F2, F3, F12,
    B, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, S, T, U, W, Y,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    LeftAlt, RightAlt, F4, F5, F6, F7, F8, F9, F10, F11,
    Insert, PageUp, PageDown, Comma, Period, Slash, Semicolon, Apostrophe, Minus, Equal,
    LeftBracket, RightBracket, Backslash, Grave,
}

/// <summary>The buttons of a gamepad, by position (the bottom face button is "A" on most pads).</summary>
public enum PadButton
{
    None = 0,
    FaceDown, FaceRight, FaceLeft, FaceUp,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start,
}

/// <summary>Which kind of device the player touched last: the on-screen hints follow it.</summary>
public enum InputDeviceKind { KeyboardAndMouse, Gamepad }

/// <summary>
/// What the input source reports for one frame: held state at the end of the frame, and the presses seen
/// during it. A press and release between two samples leaves nothing held but is still reported as a press.
/// </summary>
public sealed class InputFrame
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal static readonly int PadButtonCount = Enum.GetValues<PadButton>().Length;
    internal readonly bool[] keys = new bool[KeyCount];
    internal readonly bool[] keyPresses = new bool[KeyCount];
    internal readonly bool[] pad = new bool[PadButtonCount];

    /// <summary>Pointer position in design pixels (origin top-left).</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    /// <summary>Primary-button presses seen during the frame, including any already released again.</summary>
    public int PointerPresses { get; set; }
    public float Wheel { get; set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public StringBuilder Text { get; } = new();
    /// <summary>Keys whose auto-repeat fired this frame (held keys in text fields).</summary>
    public List<Key> Repeats { get; } = new();

    /// <summary>Whether a gamepad is playing (the one chosen by the source).</summary>
    public bool PadConnected { get; set; }
    /// <summary>The playing pad's name as the system reports it, or empty.</summary>
    public string PadName { get; set; } = "";
    /// <summary>The playing pad's left stick, each axis in -1..1, y down.</summary>
    public Vector2 PadStick { get; set; }

    public bool this[Key key]
    {
        get => keys[(int)key];
        set => keys[(int)key] = value;
    }

    public bool this[PadButton button]
    {
        get => pad[(int)button];
        set => pad[(int)button] = value;
    }

    /// <summary>Reports a key press seen during the frame, even if the key is up again by the end of it.</summary>
    public void AddKeyPress(Key key) => keyPresses[(int)key] = true;

    public bool HasKeyPress(Key key) => keyPresses[(int)key];

    internal void ClearTransient()
    {
        Text.Clear();
        Repeats.Clear();
        Wheel = 0;
        PointerPresses = 0;
        Array.Clear(keyPresses);
    }
}

/// <summary>Something that reports the device's input once per frame (the window, or a script).</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the current held state and this frame's presses and typing.</summary>
    void Sample(InputFrame frame);
}

/// <summary>Input driven by code: tests, bots' stand-ins and simulated players press through it.</summary>
public sealed class SimulatedInput : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly PadButton[] AllButtons = Enum.GetValues<PadButton>();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<PadButton> padHeld = new();
    private readonly StringBuilder typed = new();
    private readonly HashSet<Key> tapQueued = new();
    private readonly HashSet<Key> quickTapQueued = new();
    private readonly HashSet<PadButton> padTapQueued = new();
    private bool pointerTapQueued;
    private int pointerClicksQueued;

    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public bool PadConnected { get; set; }
    public string PadName { get; set; } = "Simulated pad";
    public Vector2 PadStick { get; set; }

    public void Press(Key key) => held.Add(key);
    public void Release(Key key) => held.Remove(key);
    /// <summary>Holds the key for exactly the next sampled frame.</summary>
    public void Tap(Key key) => tapQueued.Add(key);
    /// <summary>Presses and releases the key between two frames: the next frame sees the press but nothing held.</summary>
    public void QuickTap(Key key) => quickTapQueued.Add(key);
    /// <summary>Holds the pointer down for exactly the next sampled frame.</summary>
    public void TapPointer(Vector2 position) { PointerPosition = position; pointerTapQueued = true; }
    /// <summary>Presses and releases the pointer between two frames (a touchpad tap, an automated click).</summary>
    public void Click(Vector2 position) { PointerPosition = position; pointerClicksQueued++; }
    public void Type(string text) => typed.Append(text);

    /// <summary>Connects the pad (if it was not) and holds a button until <see cref="ReleasePad"/>.</summary>
    public void PressPad(PadButton button) { PadConnected = true; padHeld.Add(button); }
    public void ReleasePad(PadButton button) => padHeld.Remove(button);
    /// <summary>Connects the pad and holds a button for exactly the next sampled frame.</summary>
    public void TapPad(PadButton button) { PadConnected = true; padTapQueued.Add(button); }

    public void Sample(InputFrame frame)
    {
        foreach (var k in AllKeys) frame[k] = held.Contains(k) || tapQueued.Contains(k);
        foreach (var k in quickTapQueued) frame.AddKeyPress(k);
        tapQueued.Clear();
        quickTapQueued.Clear();
        frame.PointerPosition = PointerPosition;
        frame.PointerDown = PointerDown || pointerTapQueued;
        frame.PointerPresses = pointerClicksQueued;
        pointerTapQueued = false;
        pointerClicksQueued = 0;
        frame.Text.Append(typed);
        typed.Clear();
        frame.PadConnected = PadConnected;
        frame.PadName = PadConnected ? PadName : "";
        frame.PadStick = PadConnected ? PadStick : Vector2.Zero;
        foreach (var b in AllButtons) frame[b] = PadConnected && (padHeld.Contains(b) || padTapQueued.Contains(b));
        padTapQueued.Clear();
    }
}

/// <summary>
/// The device's input as the game reads it: held state and this frame's presses and releases.
/// Sampled once at the start of each frame, so every reader in a frame sees the same values.
/// A press shorter than a frame still counts: it is a press (and a release) in the frame that saw it,
/// and it stays latched for the next fixed step, so gameplay that samples per fixed step sees it once.
/// </summary>
public sealed class Input
{
    /// <summary>How far the stick must lean to count as a direction or as the pad being in use.</summary>
    public const float STICK_THRESHOLD = 0.5f;

    private readonly InputFrame current = new();
    private readonly bool[] previousKeys;
    private readonly bool[] previousPad;
    private readonly bool[] latchedKeys;
    private readonly bool[] latchedPad;
    private bool previousPointer;
    private bool latchedPointer;
    private Vector2 previousPointerPosition;
    private bool sampledOnce;

    internal Input()
    {
        previousKeys = new bool[InputFrame.KeyCount];
        latchedKeys = new bool[InputFrame.KeyCount];
        previousPad = new bool[InputFrame.PadButtonCount];
        latchedPad = new bool[InputFrame.PadButtonCount];
        Source = new SimulatedInput();
    }

    public IInputSource Source { get; set; }

    public Vector2 PointerPosition => current.PointerPosition;
    public bool PointerHeld => current.PointerDown;
    public bool PointerPressed => (current.PointerDown && !previousPointer) || current.PointerPresses > 0;
    public bool PointerReleased => !current.PointerDown && (previousPointer || current.PointerPresses > 0);
    public float Wheel => current.Wheel;
    public string TypedText { get; private set; } = "";
    public IReadOnlyList<Key> Repeats => current.Repeats;

    public bool GetKey(Key key) => current[key];
    public bool GetKeyDown(Key key) => (current[key] && !previousKeys[(int)key]) || current.HasKeyPress(key);
    public bool GetKeyUp(Key key) => !current[key] && (previousKeys[(int)key] || current.HasKeyPress(key));
    /// <summary>Pressed this frame, or auto-repeating while held.</summary>
    public bool GetKeyDownOrRepeat(Key key) => GetKeyDown(key) || current.Repeats.Contains(key);

    /// <summary>Held now, or pressed since the last fixed step: what per-step gameplay (the jump) reads.</summary>
    public bool GetKeyForFixedStep(Key key) => current[key] || latchedKeys[(int)key];
    /// <summary>The pointer held now, or pressed since the last fixed step.</summary>
    public bool PointerForFixedStep => current.PointerDown || latchedPointer;

    // Held, or pressed this frame: a quick Alt+Enter arrives whole in one frame, Alt already up again.
    public bool Shift => Modifier(Key.LeftShift) || Modifier(Key.RightShift);
    public bool Control => Modifier(Key.LeftControl) || Modifier(Key.RightControl);
    public bool Alt => Modifier(Key.LeftAlt) || Modifier(Key.RightAlt);

    private bool Modifier(Key key) => current[key] || current.HasKeyPress(key);

    public bool PadConnected => current.PadConnected;
    public string PadName => current.PadName;
    public Vector2 PadStick => current.PadStick;
    public bool GetPadButton(PadButton button) => current[button];
    public bool GetPadButtonDown(PadButton button) => current[button] && !previousPad[(int)button];
    public bool GetPadButtonUp(PadButton button) => !current[button] && previousPad[(int)button];
    public bool GetPadButtonForFixedStep(PadButton button) => current[button] || latchedPad[(int)button];

    /// <summary>The kind of device pressed or moved last; the keyboard and mouse until a pad is used.</summary>
    public InputDeviceKind LastDevice { get; private set; } = InputDeviceKind.KeyboardAndMouse;

    /// <summary>Set by the UI when it consumed this frame's pointer press, so gameplay ignores it.</summary>
    public bool PointerPressConsumed { get; set; }

    internal void Sample()
    {
        Array.Copy(current.keys, previousKeys, previousKeys.Length);
        Array.Copy(current.pad, previousPad, previousPad.Length);
        previousPointer = current.PointerDown;
        previousPointerPosition = current.PointerPosition;
        current.ClearTransient();
        Source.Sample(current);
        TypedText = current.Text.Length == 0 ? "" : current.Text.ToString();
        PointerPressConsumed = false;

        bool keyboardUsed = PointerPressed || TypedText.Length > 0
            || (sampledOnce && Vector2.DistanceSquared(previousPointerPosition, current.PointerPosition) > 4f);
        for (int i = 1; i < latchedKeys.Length; i++)
        {
            var k = (Key)i;
            if (!GetKeyDown(k)) continue;
            latchedKeys[i] = true;
            keyboardUsed = true;
        }
        if (PointerPressed) latchedPointer = true;
        bool padUsed = current.PadStick.LengthSquared() > STICK_THRESHOLD * STICK_THRESHOLD;
        for (int i = 1; i < latchedPad.Length; i++)
        {
            if (!GetPadButtonDown((PadButton)i)) continue;
            latchedPad[i] = true;
            padUsed = true;
        }
        if (padUsed) LastDevice = InputDeviceKind.Gamepad;
        else if (keyboardUsed) LastDevice = InputDeviceKind.KeyboardAndMouse;
        if (!current.PadConnected && LastDevice == InputDeviceKind.Gamepad) LastDevice = InputDeviceKind.KeyboardAndMouse;
        sampledOnce = true;
    }

    /// <summary>A fixed step has seen the latched presses; the next one sees only what is held.</summary>
    internal void EndFixedStep()
    {
        Array.Clear(latchedKeys);
        Array.Clear(latchedPad);
        latchedPointer = false;
    }
}

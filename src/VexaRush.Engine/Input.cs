using System.Numerics;
using System.Text;

namespace VexaRush.Engine;

/// <summary>Keys the game reads: what its text fields use, the window's own keys, and what a player may bind.</summary>
public enum Key
{
    /// <summary>No key: an unbound action, or a key the backend does not map.</summary>
    None = 0,
    /// <summary>The space bar; it also presses the jump.</summary>
    Space,
    /// <summary>The up arrow; it also presses the jump.</summary>
    Up,
    /// <summary>The down arrow.</summary>
    Down,
    /// <summary>The left arrow.</summary>
    Left,
    /// <summary>The right arrow.</summary>
    Right,
    /// <summary>Return or Enter: confirms a dialog, or with Alt toggles fullscreen.</summary>
    Enter,
    /// <summary>Escape: backs out of a modal or screen.</summary>
    Escape,
    /// <summary>Tab: moves focus to the next selectable.</summary>
    Tab,
    /// <summary>Backspace: deletes before the caret in a text field.</summary>
    Backspace,
    /// <summary>Delete: deletes after the caret in a text field.</summary>
    Delete,
    /// <summary>Home: caret to the start of a text field.</summary>
    Home,
    /// <summary>End: caret to the end of a text field.</summary>
    End,
    /// <summary>Left Shift (a modifier; see <see cref="Input.Shift"/>).</summary>
    LeftShift,
    /// <summary>Right Shift (a modifier; see <see cref="Input.Shift"/>).</summary>
    RightShift,
    /// <summary>Left Control (a modifier; see <see cref="Input.Control"/>).</summary>
    LeftControl,
    /// <summary>Right Control (a modifier; see <see cref="Input.Control"/>).</summary>
    RightControl,
    /// <summary>Letter A.</summary>
    A,
    /// <summary>Letter C; with Control, a text field's copy.</summary>
    C,
    /// <summary>Letter V; with Control, a text field's paste.</summary>
    V,
    /// <summary>Letter X; with Control, a text field's cut.</summary>
    X,
    /// <summary>Letter Z.</summary>
    Z,
    /// <summary>Letter R.</summary>
    R,
    /// <summary>Function key F1.</summary>
    F1,
    /// <summary>Function key F2.</summary>
    F2,
    /// <summary>Function key F3.</summary>
    F3,
    /// <summary>Function key F12.</summary>
    F12,
    /// <summary>Letter B.</summary>
    B,
    /// <summary>Letter D.</summary>
    D,
    /// <summary>Letter E.</summary>
    E,
    /// <summary>Letter F.</summary>
    F,
    /// <summary>Letter G.</summary>
    G,
    /// <summary>Letter H.</summary>
    H,
    /// <summary>Letter I.</summary>
    I,
    /// <summary>Letter J.</summary>
    J,
    /// <summary>Letter K.</summary>
    K,
    /// <summary>Letter L.</summary>
    L,
    /// <summary>Letter M.</summary>
    M,
    /// <summary>Letter N.</summary>
    N,
    /// <summary>Letter O.</summary>
    O,
    /// <summary>Letter P.</summary>
    P,
    /// <summary>Letter Q.</summary>
    Q,
    /// <summary>Letter S.</summary>
    S,
    /// <summary>Letter T.</summary>
    T,
    /// <summary>Letter U.</summary>
    U,
    /// <summary>Letter W.</summary>
    W,
    /// <summary>Letter Y.</summary>
    Y,
    /// <summary>The 0 key of the main row (not the keypad).</summary>
    D0,
    /// <summary>The 1 key of the main row (not the keypad).</summary>
    D1,
    /// <summary>The 2 key of the main row (not the keypad).</summary>
    D2,
    /// <summary>The 3 key of the main row (not the keypad).</summary>
    D3,
    /// <summary>The 4 key of the main row (not the keypad).</summary>
    D4,
    /// <summary>The 5 key of the main row (not the keypad).</summary>
    D5,
    /// <summary>The 6 key of the main row (not the keypad).</summary>
    D6,
    /// <summary>The 7 key of the main row (not the keypad).</summary>
    D7,
    /// <summary>The 8 key of the main row (not the keypad).</summary>
    D8,
    /// <summary>The 9 key of the main row (not the keypad).</summary>
    D9,
    /// <summary>Left Alt (a modifier; see <see cref="Input.Alt"/>).</summary>
    LeftAlt,
    /// <summary>Right Alt (a modifier; see <see cref="Input.Alt"/>).</summary>
    RightAlt,
    /// <summary>Function key F4.</summary>
    F4,
    /// <summary>Function key F5.</summary>
    F5,
    /// <summary>Function key F6.</summary>
    F6,
    /// <summary>Function key F7.</summary>
    F7,
    /// <summary>Function key F8.</summary>
    F8,
    /// <summary>Function key F9.</summary>
    F9,
    /// <summary>Function key F10.</summary>
    F10,
    /// <summary>Function key F11.</summary>
    F11,
    /// <summary>Insert.</summary>
    Insert,
    /// <summary>Page Up.</summary>
    PageUp,
    /// <summary>Page Down.</summary>
    PageDown,
    /// <summary>The , key.</summary>
    Comma,
    /// <summary>The . key.</summary>
    Period,
    /// <summary>The / key.</summary>
    Slash,
    /// <summary>The ; key.</summary>
    Semicolon,
    /// <summary>The ' key.</summary>
    Apostrophe,
    /// <summary>The - key of the main row.</summary>
    Minus,
    /// <summary>The = key of the main row.</summary>
    Equal,
    /// <summary>The [ key.</summary>
    LeftBracket,
    /// <summary>The ] key.</summary>
    RightBracket,
    /// <summary>The \ key.</summary>
    Backslash,
    /// <summary>The ` key, left of 1 on most layouts.</summary>
    Grave,
}

/// <summary>The buttons of a gamepad, by position (the bottom face button is "A" on most pads).</summary>
public enum PadButton
{
    /// <summary>No button: an unbound action.</summary>
    None = 0,
    /// <summary>The bottom face button (A on Xbox pads, Cross on PlayStation): jumps and confirms.</summary>
    FaceDown,
    /// <summary>The right face button (B, Circle): backs out.</summary>
    FaceRight,
    /// <summary>The left face button (X, Square).</summary>
    FaceLeft,
    /// <summary>The top face button (Y, Triangle).</summary>
    FaceUp,
    /// <summary>Up on the directional pad.</summary>
    DPadUp,
    /// <summary>Down on the directional pad.</summary>
    DPadDown,
    /// <summary>Left on the directional pad.</summary>
    DPadLeft,
    /// <summary>Right on the directional pad.</summary>
    DPadRight,
    /// <summary>The left bumper.</summary>
    LeftShoulder,
    /// <summary>The right bumper.</summary>
    RightShoulder,
    /// <summary>The left trigger, read as a button.</summary>
    LeftTrigger,
    /// <summary>The right trigger, read as a button.</summary>
    RightTrigger,
    /// <summary>The left middle button (Back, View, Share).</summary>
    Select,
    /// <summary>The right middle button (Start, Menu, Options).</summary>
    Start,
}

/// <summary>Which kind of device the player touched last: the on-screen hints follow it.</summary>
public enum InputDeviceKind
{
    /// <summary>The keyboard or the pointer (mouse, touchpad, touch).</summary>
    KeyboardAndMouse,
    /// <summary>A gamepad's buttons or stick.</summary>
    Gamepad,
}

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
    /// <summary>Whether the primary pointer button (or a touch) is held at the end of the frame.</summary>
    public bool PointerDown { get; set; }
    /// <summary>Primary-button presses seen during the frame, including any already released again.</summary>
    public int PointerPresses { get; set; }
    /// <summary>Mouse-wheel movement during the frame, in notches; positive scrolls up.</summary>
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

    /// <summary>Whether <paramref name="key"/> is held at the end of the frame.</summary>
    public bool this[Key key]
    {
        get => keys[(int)key];
        set => keys[(int)key] = value;
    }

    /// <summary>Whether <paramref name="button"/> of the playing pad is held at the end of the frame.</summary>
    public bool this[PadButton button]
    {
        get => pad[(int)button];
        set => pad[(int)button] = value;
    }

    /// <summary>Reports a key press seen during the frame, even if the key is up again by the end of it.</summary>
    public void AddKeyPress(Key key) => keyPresses[(int)key] = true;

    /// <summary>Whether a press of <paramref name="key"/> was reported during the frame (see <see cref="AddKeyPress"/>).</summary>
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

/// <summary>
/// The input another device of the process sampled this frame, as its own: a device shown inside another one's window
/// (a replay over the room's screens) hears the window's keys, pointer and pad. Sample it after the other device has.
/// </summary>
public sealed class MirroredInput : IInputSource
{
    private readonly Input from;

    /// <summary>Mirrors <paramref name="from"/>, the input of the device that owns the window.</summary>
    public MirroredInput(Input from) => this.from = from;

    /// <inheritdoc/>
    public void Sample(InputFrame frame) => from.CopyFrameTo(frame);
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

    /// <summary>Pointer position in design pixels (origin top-left), reported on every sample.</summary>
    public Vector2 PointerPosition { get; set; }
    /// <summary>Holds the pointer down until set false; <see cref="TapPointer"/> and <see cref="Click"/> add short presses on top.</summary>
    public bool PointerDown { get; set; }
    /// <summary>Whether the simulated pad is plugged in; while false, pad buttons and the stick read as idle.</summary>
    public bool PadConnected { get; set; }
    /// <summary>The name the simulated pad reports while connected.</summary>
    public string PadName { get; set; } = "Simulated pad";
    /// <summary>The simulated pad's left stick, each axis in -1..1, y down; zero while the pad is disconnected.</summary>
    public Vector2 PadStick { get; set; }

    /// <summary>Holds <paramref name="key"/> from the next sampled frame until <see cref="Release"/>.</summary>
    public void Press(Key key) => held.Add(key);
    /// <summary>Lets go of a key held by <see cref="Press"/>; the next sampled frame sees it up.</summary>
    public void Release(Key key) => held.Remove(key);
    /// <summary>Holds the key for exactly the next sampled frame.</summary>
    public void Tap(Key key) => tapQueued.Add(key);
    /// <summary>Presses and releases the key between two frames: the next frame sees the press but nothing held.</summary>
    public void QuickTap(Key key) => quickTapQueued.Add(key);
    /// <summary>Holds the pointer down for exactly the next sampled frame.</summary>
    public void TapPointer(Vector2 position) { PointerPosition = position; pointerTapQueued = true; }
    /// <summary>Presses and releases the pointer between two frames (a touchpad tap, an automated click).</summary>
    public void Click(Vector2 position) { PointerPosition = position; pointerClicksQueued++; }
    /// <summary>Queues characters that the next sampled frame reports as typed text.</summary>
    public void Type(string text) => typed.Append(text);

    /// <summary>Connects the pad (if it was not) and holds a button until <see cref="ReleasePad"/>.</summary>
    public void PressPad(PadButton button) { PadConnected = true; padHeld.Add(button); }
    /// <summary>Lets go of a button held by <see cref="PressPad"/>; the pad stays connected.</summary>
    public void ReleasePad(PadButton button) => padHeld.Remove(button);
    /// <summary>Connects the pad and holds a button for exactly the next sampled frame.</summary>
    public void TapPad(PadButton button) { PadConnected = true; padTapQueued.Add(button); }

    /// <inheritdoc/>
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

    /// <summary>
    /// Where the next samples come from. Starts as a <see cref="SimulatedInput"/>, so a headless device
    /// has input that code can drive; the window backend replaces it.
    /// </summary>
    public IInputSource Source { get; set; }

    /// <summary>Pointer position in design pixels (origin top-left) this frame.</summary>
    public Vector2 PointerPosition => current.PointerPosition;
    /// <summary>Whether the pointer is held at the end of this frame.</summary>
    public bool PointerHeld => current.PointerDown;
    /// <summary>Whether the pointer went down this frame, including a click that was already released again.</summary>
    public bool PointerPressed => (current.PointerDown && !previousPointer) || current.PointerPresses > 0;
    /// <summary>Whether the pointer came up this frame, including the release of a click shorter than a frame.</summary>
    public bool PointerReleased => !current.PointerDown && (previousPointer || current.PointerPresses > 0);
    /// <summary>Mouse-wheel movement this frame, in notches; positive scrolls up.</summary>
    public float Wheel => current.Wheel;
    /// <summary>Characters typed this frame, in order; empty (never null) when nothing was typed.</summary>
    public string TypedText { get; private set; } = "";
    /// <summary>Keys whose auto-repeat fired this frame.</summary>
    public IReadOnlyList<Key> Repeats => current.Repeats;

    /// <summary>Whether <paramref name="key"/> is held at the end of this frame.</summary>
    public bool GetKey(Key key) => current[key];
    /// <summary>Whether <paramref name="key"/> was pressed this frame (true in exactly one frame per press).</summary>
    public bool GetKeyDown(Key key) => (current[key] && !previousKeys[(int)key]) || current.HasKeyPress(key);
    /// <summary>Whether <paramref name="key"/> was released this frame, including the release of a press shorter than a frame.</summary>
    public bool GetKeyUp(Key key) => !current[key] && (previousKeys[(int)key] || current.HasKeyPress(key));
    /// <summary>Pressed this frame, or auto-repeating while held.</summary>
    public bool GetKeyDownOrRepeat(Key key) => GetKeyDown(key) || current.Repeats.Contains(key);

    /// <summary>Held now, or pressed since the last fixed step: what per-step gameplay (the jump) reads.</summary>
    public bool GetKeyForFixedStep(Key key) => current[key] || latchedKeys[(int)key];
    /// <summary>The pointer held now, or pressed since the last fixed step.</summary>
    public bool PointerForFixedStep => current.PointerDown || latchedPointer;

    // Held, or pressed this frame: a quick Alt+Enter arrives whole in one frame, Alt already up again.
    /// <summary>Whether either Shift is held or was pressed this frame.</summary>
    public bool Shift => Modifier(Key.LeftShift) || Modifier(Key.RightShift);
    /// <summary>Whether either Control is held or was pressed this frame.</summary>
    public bool Control => Modifier(Key.LeftControl) || Modifier(Key.RightControl);
    /// <summary>Whether either Alt is held or was pressed this frame.</summary>
    public bool Alt => Modifier(Key.LeftAlt) || Modifier(Key.RightAlt);

    private bool Modifier(Key key) => current[key] || current.HasKeyPress(key);

    /// <summary>Whether a gamepad is playing this frame.</summary>
    public bool PadConnected => current.PadConnected;
    /// <summary>The playing pad's name as the system reports it, or empty when none is connected.</summary>
    public string PadName => current.PadName;
    /// <summary>The playing pad's left stick, each axis in -1..1, y down; zero when no pad is connected.</summary>
    public Vector2 PadStick => current.PadStick;
    /// <summary>Whether <paramref name="button"/> is held at the end of this frame.</summary>
    public bool GetPadButton(PadButton button) => current[button];
    /// <summary>Whether <paramref name="button"/> went down this frame.</summary>
    public bool GetPadButtonDown(PadButton button) => current[button] && !previousPad[(int)button];
    /// <summary>Whether <paramref name="button"/> came up this frame.</summary>
    public bool GetPadButtonUp(PadButton button) => !current[button] && previousPad[(int)button];
    /// <summary>Held now, or pressed since the last fixed step: the pad's counterpart of <see cref="GetKeyForFixedStep"/>.</summary>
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

    /// <summary>Copies this frame's sample (held state, presses, typing, pad) into <paramref name="frame"/>.</summary>
    internal void CopyFrameTo(InputFrame frame)
    {
        Array.Copy(current.keys, frame.keys, frame.keys.Length);
        Array.Copy(current.keyPresses, frame.keyPresses, frame.keyPresses.Length);
        Array.Copy(current.pad, frame.pad, frame.pad.Length);
        frame.PointerPosition = current.PointerPosition;
        frame.PointerDown = current.PointerDown;
        frame.PointerPresses = current.PointerPresses;
        frame.Wheel = current.Wheel;
        frame.Text.Append(current.Text);
        frame.Repeats.AddRange(current.Repeats);
        frame.PadConnected = current.PadConnected;
        frame.PadName = current.PadName;
        frame.PadStick = current.PadStick;
    }

    /// <summary>A fixed step has seen the latched presses; the next one sees only what is held.</summary>
    internal void EndFixedStep()
    {
        Array.Clear(latchedKeys);
        Array.Clear(latchedPad);
        latchedPointer = false;
    }
}

using System.Numerics;
using System.Text;

namespace VexaRush.Engine;

/// <summary>Keys the game reads. Kept to what the game and its text fields use.</summary>
public enum Key
{
    None = 0,
    Space, Up, Down, Left, Right, Enter, Escape, Tab, Backspace, Delete, Home, End,
    LeftShift, RightShift, LeftControl, RightControl,
    A, C, V, X, Z, R, F1, F2, F3, F12,
}

/// <summary>What the input source reports for one frame: held state, not edges.</summary>
public sealed class InputFrame
{
    internal readonly bool[] keys = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Pointer position in design pixels (origin top-left).</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public float Wheel { get; set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public StringBuilder Text { get; } = new();
    /// <summary>Keys whose auto-repeat fired this frame (held keys in text fields).</summary>
    public List<Key> Repeats { get; } = new();

    public bool this[Key key]
    {
        get => keys[(int)key];
        set => keys[(int)key] = value;
    }

    internal void ClearTransient()
    {
        Text.Clear();
        Repeats.Clear();
        Wheel = 0;
    }
}

/// <summary>Something that reports the device's input once per frame (the window, or a script).</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the current held state and this frame's typing.</summary>
    void Sample(InputFrame frame);
}

/// <summary>Input driven by code: tests, bots' stand-ins and simulated players press through it.</summary>
public sealed class SimulatedInput : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private readonly HashSet<Key> held = new();
    private readonly StringBuilder typed = new();
    private readonly HashSet<Key> tapQueued = new();
    private bool pointerTapQueued;

    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }

    public void Press(Key key) => held.Add(key);
    public void Release(Key key) => held.Remove(key);
    /// <summary>Holds the key for exactly the next sampled frame.</summary>
    public void Tap(Key key) => tapQueued.Add(key);
    /// <summary>Holds the pointer down for exactly the next sampled frame.</summary>
    public void TapPointer(Vector2 position) { PointerPosition = position; pointerTapQueued = true; }
    public void Type(string text) => typed.Append(text);

    public void Sample(InputFrame frame)
    {
        foreach (var k in AllKeys) frame[k] = held.Contains(k) || tapQueued.Contains(k);
        tapQueued.Clear();
        frame.PointerPosition = PointerPosition;
        frame.PointerDown = PointerDown || pointerTapQueued;
        pointerTapQueued = false;
        frame.Text.Append(typed);
        typed.Clear();
    }
}

/// <summary>
/// The device's input as the game reads it: held state and this frame's presses and releases.
/// Sampled once at the start of each frame, so every reader in a frame sees the same values.
/// </summary>
public sealed class Input
{
    private readonly InputFrame current = new();
    private readonly bool[] previousKeys;
    private bool previousPointer;

    internal Input()
    {
        previousKeys = new bool[current.keys.Length];
        Source = new SimulatedInput();
    }

    public IInputSource Source { get; set; }

    public Vector2 PointerPosition => current.PointerPosition;
    public bool PointerHeld => current.PointerDown;
    public bool PointerPressed => current.PointerDown && !previousPointer;
    public bool PointerReleased => !current.PointerDown && previousPointer;
    public float Wheel => current.Wheel;
    public string TypedText { get; private set; } = "";
    public IReadOnlyList<Key> Repeats => current.Repeats;

    public bool GetKey(Key key) => current[key];
    public bool GetKeyDown(Key key) => current[key] && !previousKeys[(int)key];
    public bool GetKeyUp(Key key) => !current[key] && previousKeys[(int)key];
    /// <summary>Pressed this frame, or auto-repeating while held.</summary>
    public bool GetKeyDownOrRepeat(Key key) => GetKeyDown(key) || current.Repeats.Contains(key);

    public bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    /// <summary>Set by the UI when it consumed this frame's pointer press, so gameplay ignores it.</summary>
    public bool PointerPressConsumed { get; set; }

    internal void Sample()
    {
        Array.Copy(current.keys, previousKeys, previousKeys.Length);
        previousPointer = current.PointerDown;
        current.ClearTransient();
        Source.Sample(current);
        TypedText = current.Text.Length == 0 ? "" : current.Text.ToString();
        PointerPressConsumed = false;
    }
}

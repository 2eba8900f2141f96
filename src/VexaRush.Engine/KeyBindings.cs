namespace VexaRush.Engine;

/// <summary>What a player can bind a key or a pad button to.</summary>
public enum InputAction
{
    /// <summary>Makes the runner jump (held: a higher jump). The pointer always jumps as well.</summary>
    Jump,
    /// <summary>Uses the power-up the runner holds.</summary>
    UsePowerUp,
    /// <summary>Goes back, closes a modal, opens the corner menu in a race.</summary>
    Back,
}

/// <summary>
/// The device's key and pad-button bindings, two slots of each per action, stored in the device's settings
/// (so per profile). Binding an input that another slot already uses swaps the two slots: an input is never
/// bound twice. Keys the window, the menus and the debug tools reserve (Tab, Enter, Alt, F1 to F3, F11, F12)
/// cannot be bound.
/// Read it with <see cref="For"/>; the game's screens and gameplay ask <see cref="IsHeld"/>, <see cref="WasPressed"/>.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Slots per action, for keys and for pad buttons alike.</summary>
    public const int SLOTS = 2;
    private const string SETTINGS_PREFIX = "bindings.";

    private static readonly InputAction[] Actions = Enum.GetValues<InputAction>();

    /// <summary>
    /// Keys reserved for the menus (Tab, Enter), the window (F11, Alt+Enter), the settings (F1) and the debug tools
    /// (F2 menu, F3 log and frame time, F12 screenshot).
    /// </summary>
    public static readonly IReadOnlySet<Key> ReservedKeys = new HashSet<Key>
    {
        Key.None, Key.Tab, Key.Enter, Key.F1, Key.F2, Key.F3, Key.F11, Key.F12, Key.LeftAlt, Key.RightAlt,
    };

    /// <summary>Pad buttons reserved for moving through the menus.</summary>
    public static readonly IReadOnlySet<PadButton> ReservedButtons = new HashSet<PadButton>
    {
        PadButton.None, PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight,
    };

    private readonly SettingsStore? settings;
    private readonly Dictionary<InputAction, Key[]> keys = new();
    private readonly Dictionary<InputAction, PadButton[]> buttons = new();

    /// <summary>Bindings held in memory only, at their defaults.</summary>
    public KeyBindings() : this(null) { }

    /// <summary>Bindings read from (and written back to) a settings store.</summary>
    public KeyBindings(SettingsStore? settings)
    {
        this.settings = settings;
        ResetToDefaults(save: false);
        if (settings != null) Load(settings);
    }

    /// <summary>Raised after any binding changes.</summary>
    public event Action? Changed;

    /// <summary>The device's bindings, read from its settings on first use.</summary>
    public static KeyBindings For(Runtime runtime)
    {
        var kb = runtime.GetService<KeyBindings>();
        if (kb == null)
        {
            kb = new KeyBindings(runtime.Settings);
            runtime.SetService(kb);
        }
        return kb;
    }

    /// <summary>The keys an action has out of the box, one per slot (<see cref="Key.None"/> for an empty slot); a new array each call.</summary>
    public static Key[] DefaultKeys(InputAction action) => action switch
    {
        InputAction.Jump => new[] { Key.Space, Key.Up },
        InputAction.UsePowerUp => new[] { Key.X, Key.LeftShift },
        InputAction.Back => new[] { Key.Escape, Key.None },
        _ => new[] { Key.None, Key.None },
    };

    /// <summary>The pad buttons an action has out of the box, one per slot; a new array each call.</summary>
    public static PadButton[] DefaultButtons(InputAction action) => action switch
    {
        InputAction.Jump => new[] { PadButton.FaceDown, PadButton.None },
        InputAction.UsePowerUp => new[] { PadButton.FaceLeft, PadButton.RightShoulder },
        InputAction.Back => new[] { PadButton.FaceRight, PadButton.Start },
        _ => new[] { PadButton.None, PadButton.None },
    };

    /// <summary>The key in <paramref name="slot"/> (0 to <see cref="SLOTS"/> - 1) of an action; <see cref="Key.None"/> when empty.</summary>
    public Key GetKey(InputAction action, int slot) => keys[action][slot];
    /// <summary>The pad button in <paramref name="slot"/> of an action; <see cref="PadButton.None"/> when empty.</summary>
    public PadButton GetButton(InputAction action, int slot) => buttons[action][slot];
    /// <summary>Both key slots of an action, empty ones as <see cref="Key.None"/>.</summary>
    public IReadOnlyList<Key> KeysOf(InputAction action) => keys[action];
    /// <summary>Both pad-button slots of an action, empty ones as <see cref="PadButton.None"/>.</summary>
    public IReadOnlyList<PadButton> ButtonsOf(InputAction action) => buttons[action];

    /// <summary>Whether a player may bind <paramref name="key"/>: not reserved (see <see cref="ReservedKeys"/>) and a real key.</summary>
    public static bool CanBind(Key key) => !ReservedKeys.Contains(key) && Enum.IsDefined(key);
    /// <summary>Whether a player may bind <paramref name="button"/>: not reserved (see <see cref="ReservedButtons"/>) and a real button.</summary>
    public static bool CanBind(PadButton button) => !ReservedButtons.Contains(button) && Enum.IsDefined(button);

    /// <summary>
    /// Binds <paramref name="key"/> to a slot of an action. If another slot holds the key, that slot takes the
    /// key this slot held before (a swap). Returns false, changing nothing, for a reserved key.
    /// </summary>
    public bool Bind(InputAction action, int slot, Key key)
    {
        if (!CanBind(key)) return false;
        Swap(keys, action, slot, key);
        return true;
    }

    /// <summary>Binds a pad button the same way as <see cref="Bind(InputAction, int, Key)"/>.</summary>
    public bool Bind(InputAction action, int slot, PadButton button)
    {
        if (!CanBind(button)) return false;
        Swap(buttons, action, slot, button);
        return true;
    }

    /// <summary>Leaves a key slot empty.</summary>
    public void Clear(InputAction action, int slot)
    {
        keys[action][slot] = Key.None;
        Save();
    }

    private void Swap<T>(Dictionary<InputAction, T[]> table, InputAction action, int slot, T value) where T : struct, Enum
    {
        if (slot is < 0 or >= SLOTS) throw new ArgumentOutOfRangeException(nameof(slot));
        var old = table[action][slot];
        if (EqualityComparer<T>.Default.Equals(old, value)) return;
        foreach (var other in Actions)
            for (int s = 0; s < SLOTS; s++)
                if (EqualityComparer<T>.Default.Equals(table[other][s], value))
                    table[other][s] = old;
        table[action][slot] = value;
        Save();
    }

    /// <summary>Puts every action back to its default keys and buttons, saves, and raises <see cref="Changed"/>.</summary>
    public void ResetToDefaults() => ResetToDefaults(save: true);

    private void ResetToDefaults(bool save)
    {
        foreach (var a in Actions)
        {
            keys[a] = DefaultKeys(a);
            buttons[a] = DefaultButtons(a);
        }
        if (save) Save();
    }

    /// <summary>Whether <paramref name="key"/> is in a slot of the action; never for <see cref="Key.None"/>.</summary>
    public bool IsBound(InputAction action, Key key) => key != Key.None && Array.IndexOf(keys[action], key) >= 0;
    /// <summary>Whether <paramref name="button"/> is in a slot of the action; never for <see cref="PadButton.None"/>.</summary>
    public bool IsBound(InputAction action, PadButton button) => button != PadButton.None && Array.IndexOf(buttons[action], button) >= 0;

    /// <summary>True while any key or pad button of the action is held.</summary>
    public bool IsHeld(InputAction action, Input input)
    {
        foreach (var k in keys[action]) if (k != Key.None && input.GetKey(k)) return true;
        foreach (var b in buttons[action]) if (b != PadButton.None && input.GetPadButton(b)) return true;
        return false;
    }

    /// <summary>True when a key or pad button of the action was pressed this frame.</summary>
    public bool WasPressed(InputAction action, Input input)
    {
        foreach (var k in keys[action]) if (k != Key.None && input.GetKeyDown(k)) return true;
        foreach (var b in buttons[action]) if (b != PadButton.None && input.GetPadButtonDown(b)) return true;
        return false;
    }

    /// <summary>Held now, or pressed since the last fixed step (a tap shorter than a frame counts once).</summary>
    public bool IsHeldForFixedStep(InputAction action, Input input)
    {
        foreach (var k in keys[action]) if (k != Key.None && input.GetKeyForFixedStep(k)) return true;
        foreach (var b in buttons[action]) if (b != PadButton.None && input.GetPadButtonForFixedStep(b)) return true;
        return false;
    }

    /// <summary>
    /// What an on-screen hint shows for an action: the first bound pad button when the player last used a pad,
    /// else the first bound key ("" when nothing is bound).
    /// </summary>
    public string Hint(InputAction action, Input input)
    {
        if (input.LastDevice == InputDeviceKind.Gamepad)
            foreach (var b in buttons[action]) if (b != PadButton.None) return DisplayName(b);
        foreach (var k in keys[action]) if (k != Key.None) return DisplayName(k);
        return "";
    }

    /// <summary>A key as a player reads it on a keycap.</summary>
    public static string DisplayName(Key key) => key switch
    {
        Key.None => "—",
        Key.Escape => "Esc",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Up => "Up",
        Key.Down => "Down",
        Key.Left => "Left",
        Key.Right => "Right",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    /// <summary>A pad button by the label most pads print on it.</summary>
    public static string DisplayName(PadButton button) => button switch
    {
        PadButton.None => "—",
        PadButton.FaceDown => "A",
        PadButton.FaceRight => "B",
        PadButton.FaceLeft => "X",
        PadButton.FaceUp => "Y",
        PadButton.DPadUp => "D-pad Up",
        PadButton.DPadDown => "D-pad Down",
        PadButton.DPadLeft => "D-pad Left",
        PadButton.DPadRight => "D-pad Right",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.Select => "Select",
        PadButton.Start => "Start",
        _ => button.ToString(),
    };

    private static string KeyName(InputAction a, int slot) => $"{SETTINGS_PREFIX}{a}.key{slot}";
    private static string ButtonName(InputAction a, int slot) => $"{SETTINGS_PREFIX}{a}.pad{slot}";

    private void Save()
    {
        if (settings != null)
        {
            bool auto = settings.AutoSave;
            settings.AutoSave = false;
            try
            {
                foreach (var a in Actions)
                    for (int s = 0; s < SLOTS; s++)
                    {
                        settings.SetString(KeyName(a, s), keys[a][s].ToString());
                        settings.SetString(ButtonName(a, s), buttons[a][s].ToString());
                    }
            }
            finally { settings.AutoSave = auto; }
            if (auto) settings.Save();
        }
        Changed?.Invoke();
    }

    /// <summary>
    /// Reads stored bindings. A stored value that is unknown, reserved or already taken by an earlier slot is
    /// dropped (a hand-edited or older file never yields an input bound twice).
    /// </summary>
    private void Load(SettingsStore store)
    {
        LoadTable(keys, (a, s) => KeyName(a, s), store, CanBind, Key.None);
        LoadTable(buttons, (a, s) => ButtonName(a, s), store, CanBind, PadButton.None);
    }

    private static void LoadTable<T>(Dictionary<InputAction, T[]> table, Func<InputAction, int, string> name, SettingsStore store, Func<T, bool> canBind, T none)
        where T : struct, Enum
    {
        bool any = false;
        foreach (var a in Actions)
            for (int s = 0; s < SLOTS; s++)
                any |= store.HasKey(name(a, s));
        if (!any) return;
        var seen = new HashSet<T>();
        foreach (var a in Actions)
            for (int s = 0; s < SLOTS; s++)
            {
                var text = store.GetString(name(a, s), "");
                T value = Enum.TryParse<T>(text, ignoreCase: false, out var v) && !int.TryParse(text, out _) && canBind(v) && seen.Add(v) ? v : none;
                table[a][s] = value;
            }
    }
}

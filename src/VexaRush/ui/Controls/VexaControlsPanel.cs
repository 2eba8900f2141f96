/*
 * Rebinds controls through a small capture state: capturing names the waiting slot and is null
 * when idle. Build lays out the buttons and fills slots, Start fetches the bindings and hooks the
 * clicks, and a click runs BeginCapture. Update then polls the input until a press, the timeout or
 * a click elsewhere leads to EndCapture, which clears the state and gives up the input claim.
 * Refresh redraws the slots from the bindings and that state.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.UI.Controls;

/// <summary>
/// The controls panel the options host: for each action (jump, use power-up, back) two key slots and two pad
/// slots. Choosing a slot (click, Enter or the pad's A) waits for the next key or pad button and binds it through
/// the device's <see cref="KeyBindings"/>; a key already in use swaps places with the slot's old one. Enter, Tab
/// or a click elsewhere cancels; so does waiting. A button resets every binding.
/// </summary>
public sealed class VexaControlsPanel : Component
{
    /// <summary>Seconds a slot waits for its key before it gives up.</summary>
    public const float CAPTURE_TIMEOUT = 6f;
    public const string IDLE_STATUS = "Choose a slot, then press the key or button. Saved for this profile.";

    /// <summary>Slot columns: two keys, then two pad buttons.</summary>
    public const int COLUMNS = KeyBindings.SLOTS * 2;

    /// <summary>
    /// The enum's order sets the order of the rows in Build and the order in which Holder searches.
    /// </summary>
    private static readonly InputAction[] Actions = Enum.GetValues<InputAction>();

    /// <summary>
    /// Filled by Build and read by Start, which hooks the clicks; a button added after Start is
    /// drawn but starts no capture.
    /// </summary>
    public readonly Dictionary<(InputAction action, int column), Button> slots = new();
    public Label? statusLabel;
    public Button? resetButton;

    private KeyBindings? bindings;
    private (InputAction action, int column)? capturing;
    /// <summary>
    /// Frame in which the wait began; Update ignores input during that frame.
    /// </summary>
    private long captureFrame;
    private float captureAge;

    /// <summary>The slot waiting for its key or button, if any.</summary>
    public (InputAction action, int column)? Capturing => capturing;

    public static string ActionName(InputAction action) => action switch
    {
        InputAction.Jump => "Jump",
        InputAction.UsePowerUp => "Use power-up",
        InputAction.Back => "Back / menu",
        _ => action.ToString(),
    };

    private static string ActionNote(InputAction action) => action switch
    {
        InputAction.Jump => "hold to jump higher; a click jumps too",
        InputAction.UsePowerUp => "fires what the box gave you",
        InputAction.Back => "closes a window, opens the race menu",
        _ => "",
    };

    /// <summary>
    /// Columns count keys first, then pad buttons. With two slots of each, columns 0 and 1 are
    /// keys, and 2 and 3 are pad slots 0 and 1.
    /// </summary>
    public static bool IsPadColumn(int column) => column >= KeyBindings.SLOTS;

    protected override void Start()
    {
        bindings = KeyBindings.For(Runtime);
        // The loop variables are new for each pass, so each handler keeps its own action and
        // column.
        foreach (var ((action, column), button) in slots)
            button.OnClick += () => BeginCapture(action, column);
        if (resetButton != null) resetButton.OnClick += ResetAll;
        Refresh();
    }

    /// <summary>
    /// Hiding the panel in the middle of a wait must also give up the input claim. This can run
    /// before Start, which is why Refresh and SlotText accept null bindings.
    /// </summary>
    protected override void OnDisable() => EndCapture(IDLE_STATUS);

    /// <summary>Makes a slot wait for the next key (or pad button, for a pad column).</summary>
    public void BeginCapture(InputAction action, int column)
    {
        // The pair must be a key of slots, because Update looks its button up there. Starting
        // while another slot waits simply replaces that slot and restarts the clock.
        capturing = (action, column);
        captureFrame = Runtime.Time.FrameCount;
        captureAge = 0;
        UIEventSystem.For(Runtime).InputCapture = this;
        SetStatus(IsPadColumn(column)
            ? $"Press a pad button for {ActionName(action)}  ·  the D-pad cancels"
            : $"Press a key for {ActionName(action)}  ·  Enter cancels");
        Refresh();
    }

    private void EndCapture(string status)
    {
        // Cleared before Refresh, so that the slot shows its binding again and loses the accent
        // colour.
        capturing = null;
        var events = Runtime?.GetService<UIEventSystem>();
        // Released only while this panel still holds it, so a claim made since by something else
        // stays.
        if (events != null && events.InputCapture == this) events.InputCapture = null;
        SetStatus(status);
        Refresh();
    }

    private void ResetAll()
    {
        // The bindings are set here: Start fetches them before it hooks this handler.
        bindings!.ResetToDefaults();
        EndCapture("Every control is back to its default.");
    }

    protected override void Update()
    {
        // While idle the slots are redrawn each frame, so a binding changed elsewhere shows up.
        // During a wait, BeginCapture and EndCapture do the redrawing.
        if (capturing is not { } slot) { Refresh(); return; }
        // The press that chose the slot is not its new key.
        if (Runtime.Time.FrameCount == captureFrame) return;
        // Unscaled time lets the wait run out even when game time is slowed or stopped.
        captureAge += Runtime.Time.UnscaledDeltaTime;
        var input = Runtime.Input;
        if (captureAge > CAPTURE_TIMEOUT) { EndCapture(IDLE_STATUS); return; }
        // A press inside the waiting slot does not cancel. A button without a rectangle counts as
        // pressed outside.
        if (input.PointerPressed && !(slots[slot].GetComponent<UIRect>()?.ScreenRect.Contains(input.PointerPosition) ?? false))
        {
            // A click on another slot starts that one (its click comes after this).
            EndCapture(IDLE_STATUS);
            return;
        }
        if (IsPadColumn(slot.column)) CapturePad(slot, input);
        else CaptureKey(slot, input);
    }

    private void CaptureKey((InputAction action, int column) slot, Input input)
    {
        // The first match in enum order wins when several keys go down in the same frame, and the
        // rest are ignored.
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None || !input.GetKeyDown(key)) continue;
            // Tested before CanBind, so these two cancel with the idle text and not with the
            // refusal message.
            if (key is Key.Enter or Key.Tab) { EndCapture(IDLE_STATUS); return; }
            if (!KeyBindings.CanBind(key)) { EndCapture($"{KeyBindings.DisplayName(key)} is kept for the window and the menus."); return; }
            // Read before Bind, which moves the key: afterwards the search would find this slot's
            // action and the swap could not be reported.
            var from = Holder(key);
            bindings!.Bind(slot.action, slot.column, key);
            // A key that already belonged to the same action, in either slot, is reported without
            // a swap. If Jump held the key and it is now given to Use power-up, the line ends with
            // "swapped with Jump".
            EndCapture(from is { } f && f != slot.action
                ? $"{ActionName(slot.action)}: {KeyBindings.DisplayName(key)}  ·  swapped with {ActionName(f)}"
                : $"{ActionName(slot.action)}: {KeyBindings.DisplayName(key)}");
            return;
        }
    }

    private void CapturePad((InputAction action, int column) slot, Input input)
    {
        foreach (var button in Enum.GetValues<PadButton>())
        {
            if (button == PadButton.None || !input.GetPadButtonDown(button)) continue;
            // Unlike a refused key, a refused pad button ends the wait with the plain idle text.
            if (!KeyBindings.CanBind(button)) { EndCapture(IDLE_STATUS); return; }
            var from = Holder(button);
            // Bindings number the pad slots from 0, so with two slots of each kind column 3
            // becomes pad slot 1.
            bindings!.Bind(slot.action, slot.column - KeyBindings.SLOTS, button);
            EndCapture(from is { } f && f != slot.action
                ? $"{ActionName(slot.action)}: {KeyBindings.DisplayName(button)}  ·  swapped with {ActionName(f)}"
                : $"{ActionName(slot.action)}: {KeyBindings.DisplayName(button)}");
            return;
        }
    }

    /// <summary>
    /// Gives the first action that has the key in any of its slots, or null when the key is free.
    /// </summary>
    private InputAction? Holder(Key key)
    {
        foreach (var a in Actions) if (bindings!.IsBound(a, key)) return a;
        return null;
    }

    private InputAction? Holder(PadButton button)
    {
        foreach (var a in Actions) if (bindings!.IsBound(a, button)) return a;
        return null;
    }

    private void SetStatus(string text)
    {
        if (statusLabel != null) statusLabel.Text = text;
    }

    /// <summary>The text a slot shows now.</summary>
    public string SlotText(InputAction action, int column)
    {
        // When nothing is waiting, capturing is null and equals no pair, so the lookup goes on to
        // the bindings.
        if (capturing == (action, column)) return "press…";
        if (bindings == null) return "";
        return IsPadColumn(column)
            ? KeyBindings.DisplayName(bindings.GetButton(action, column - KeyBindings.SLOTS))
            : KeyBindings.DisplayName(bindings.GetKey(action, column));
    }

    /// <summary>
    /// Each button's colour as it was when Refresh first met it, used to undo the accent.
    /// </summary>
    private readonly Dictionary<Button, Color> slotColors = new();

    private void Refresh()
    {
        foreach (var ((action, column), button) in slots)
        {
            var label = button.GetComponentInChildren<Label>();
            if (label != null) label.Text = SlotText(action, column);
            if (button.TargetGraphic is not Image image) continue;
            // Stored before the accent can be painted below, so the accent is not mistaken for the
            // normal colour. Later passes write the stored colour back, which overrides a change
            // made to the image elsewhere.
            if (!slotColors.TryGetValue(button, out var normal)) slotColors[button] = normal = image.Color;
            // The waiting slot stands out in the accent colour.
            image.Color = capturing == (action, column) ? UITheme.Default.Accent : normal;
        }
    }

    /// <summary>Builds the panel's controls inside <paramref name="area"/> (about 720 by 420 design pixels).</summary>
    public static VexaControlsPanel Build(UIRect area, UITheme? theme = null)
    {
        theme ??= UITheme.Default;
        var root = UIFactory.Rect(area, "Controls Panel");
        root.Stretch();
        // Column c starts at 250 + c * 122, so column 3 starts at 616 and ends at 728. Row r
        // starts at 34 + r * 66, so row 2 starts at 100 + 66 = 166.
        const float nameWidth = 250, slotWidth = 112, slotGap = 10, rowHeight = 66, top = 34;
        // Needs at least COLUMNS entries, since the loop below indexes it by column; raising the
        // slot count means adding headings.
        string[] headings = { "KEY", "OTHER KEY", "PAD", "OTHER PAD" };
        for (int c = 0; c < COLUMNS; c++)
        {
            var h = UIFactory.Label(root, headings[c], 13, theme.TextMuted, TextAlign.Center, TextFont.Bold, "Heading " + c);
            h.RectTransform.Anchor(Vector2.Zero, new Vector2(nameWidth + c * (slotWidth + slotGap), 0), new Vector2(slotWidth, 20));
        }
        var panel = root.GameObject.AddComponent<VexaControlsPanel>();
        for (int r = 0; r < Actions.Length; r++)
        {
            var action = Actions[r];
            float y = top + r * rowHeight;
            var name = UIFactory.Label(root, ActionName(action), 22, theme.Text, TextAlign.Left, TextFont.Bold, "Action " + action);
            name.RectTransform.Anchor(Vector2.Zero, new Vector2(0, y), new Vector2(nameWidth - 10, 28));
            var note = UIFactory.Label(root, ActionNote(action), 14, theme.TextMuted, TextAlign.Left, TextFont.Regular, "Note " + action);
            note.RectTransform.Anchor(Vector2.Zero, new Vector2(0, y + 28), new Vector2(nameWidth - 10, 20));
            for (int c = 0; c < COLUMNS; c++)
            {
                var b = UIFactory.Button(root, "", IsPadColumn(c) ? ButtonStyle.Ghost : ButtonStyle.Secondary, theme, $"Slot {action} {c}");
                b.GetComponent<UIRect>()!.Anchor(Vector2.Zero, new Vector2(nameWidth + c * (slotWidth + slotGap), y), new Vector2(slotWidth, 46));
                var label = b.GetComponentInChildren<Label>()!;
                label.FontSize = 18;
                label.MinFontSize = 11;
                // This entry is what gives the button its click handler, text and colour, so it
                // must be made before the panel's Start runs.
                panel.slots[(action, c)] = b;
            }
        }
        // Follows the number of actions, so a new one pushes the status line and the reset button
        // down. Three rows give 34 + 198 + 8 = 240, with the reset button at 276.
        float bottom = top + Actions.Length * rowHeight + 8;
        var status = UIFactory.Label(root, IDLE_STATUS, 16, theme.TextMuted, TextAlign.Left, TextFont.Regular, "Status");
        status.RectTransform.Anchor(Vector2.Zero, new Vector2(0, bottom), new Vector2(nameWidth + COLUMNS * (slotWidth + slotGap), 24));
        panel.statusLabel = status;
        var reset = UIFactory.Button(root, "Reset to defaults", ButtonStyle.Ghost, theme, "Reset Controls");
        reset.GetComponent<UIRect>()!.Anchor(Vector2.Zero, new Vector2(0, bottom + 36), new Vector2(230, 46));
        reset.GetComponentInChildren<Label>()!.FontSize = 18;
        panel.resetButton = reset;
        return panel;
    }
}

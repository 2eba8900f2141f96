using System.Numerics;
using System.Text;

namespace VexaRush.Engine.UI;

/// <summary>Which characters a text field accepts.</summary>
public enum CharacterValidation
{
    /// <summary>Any character.</summary>
    None,
    /// <summary>ASCII letters and digits only (room codes).</summary>
    Alphanumeric,
    /// <summary>ASCII digits, with a leading minus sign.</summary>
    Integer,
    /// <summary>Letters and digits of any script, spaces, and - _ . ' (nicknames).</summary>
    Name,
}

/// <summary>Why typed or pasted characters did not all reach a text field.</summary>
public enum InputRejection
{
    /// <summary>Some characters are not accepted by the field's <see cref="CharacterValidation"/>.</summary>
    NotAllowed,
    /// <summary>The field was already at its <see cref="InputField.CharacterLimit"/>, or the text was cut to it.</summary>
    TooLong,
}

/// <summary>
/// A one-line text field. Clicking it (or reaching it with Tab) starts editing: typed characters
/// are inserted at the caret, Backspace/Delete/Left/Right/Home/End edit and move, Ctrl+V pastes
/// from the device's <see cref="IClipboard"/> and Ctrl+C copies the whole text. Enter submits and
/// Escape restores the text from before editing. The text never grows past <see cref="CharacterLimit"/>.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";
    private readonly List<InputRejection> rejections = new();
    private string textBeforeEdit = "";
    private double lastEditTime;

    /// <summary>The label that shows the text; it should sit inside a <see cref="RectMask"/> for long texts.</summary>
    public Label? TextLabel { get; set; }
    /// <summary>Shown while the text is empty and the field is not being edited.</summary>
    public Label? Placeholder { get; set; }
    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Which characters are kept; others are dropped as they are typed, pasted or set.</summary>
    public CharacterValidation Validation { get; set; }
    /// <summary>Letters are stored in upper case (room codes).</summary>
    public bool UpperCase { get; set; }
    /// <summary>When true, clicking or tabbing to the field never starts editing; code may still set the text.</summary>
    public bool ReadOnly { get; set; }
    /// <summary>Colour of the blinking caret.</summary>
    public Color CaretColor { get; set; } = new(240, 244, 255);

    /// <summary>Whether the field takes the keyboard's typing now.</summary>
    public bool IsEditing { get; private set; }
    /// <inheritdoc/>
    protected override bool HasActiveFocus => IsEditing;
    /// <summary>Caret index, 0..Text.Length.</summary>
    public int CaretPosition { get; private set; }

    /// <summary>Raised with the new text whenever it changes, by typing or through <see cref="Text"/>.</summary>
    public event Action<string>? OnValueChanged;
    /// <summary>Raised when editing ends, however it ends (Enter, Escape, focus lost).</summary>
    public event Action<string>? OnEndEdit;
    /// <summary>Raised when Enter is pressed while editing.</summary>
    public event Action<string>? OnSubmitText;
    /// <summary>Raised when typed or pasted characters were dropped, so the screen can say what the field takes.</summary>
    public event Action<InputRejection>? OnRejected;

    /// <summary>The text, after validation, upper-casing and the character limit; setting it raises <see cref="OnValueChanged"/> when it changes. Null sets empty.</summary>
    public string Text
    {
        get => text;
        set
        {
            var v = Sanitize(value ?? "");
            if (v == text) { SyncLabels(); return; }
            text = v;
            CaretPosition = Math.Min(CaretPosition, text.Length);
            SyncLabels();
            OnValueChanged?.Invoke(text);
        }
    }

    /// <summary>Sets the text as <see cref="Text"/> does, without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value)
    {
        text = Sanitize(value ?? "");
        CaretPosition = Math.Min(CaretPosition, text.Length);
        SyncLabels();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (TextLabel != null && TextLabel.GetComponent<CaretGraphic>() == null)
            TextLabel.GameObject.AddComponent(new CaretGraphic { Field = this });
        SyncLabels();
    }

    /// <inheritdoc/>
    public override void OnPointerClick()
    {
        if (!IsEditing) BeginEdit();
        // A click places the caret under the pointer.
        if (TextLabel != null && IsEditing)
        {
            var p = Runtime.Input.PointerPosition;
            var rt = TextLabel.RectTransform;
            var m = rt.LocalToScreen;
            float localX = (p.X - m.OffsetX) / m.ScaleX + TextLabel.ScrollX;
            CaretPosition = CaretIndexAt(localX - AlignOffset);
            lastEditTime = Runtime.Time.UnscaledTime;
            UpdateScroll();
        }
    }

    // Reached with the pad, the field waits for A: the pad cannot type, and B should go back, not stop an edit.
    /// <inheritdoc/>
    public override void OnSelect()
    {
        if (GameObject.Runtime?.GetService<UIEventSystem>()?.IsPadSelecting != true) BeginEdit();
    }
    /// <inheritdoc/>
    public override void OnDeselect() => EndEdit(submitted: false);

    /// <inheritdoc/>
    public override void OnSubmit()
    {
        if (!IsEditing) BeginEdit();
    }

    private void BeginEdit()
    {
        if (IsEditing || !IsInteractable() || ReadOnly) return;
        IsEditing = true;
        textBeforeEdit = text;
        CaretPosition = text.Length;
        lastEditTime = Runtime.Time.UnscaledTime;
        UpdateScroll();
        SyncLabels();
    }

    /// <summary>Ends editing and keeps the text (the pad's back button, which cannot type an Escape).</summary>
    internal void StopEditing() => EndEdit(submitted: false);

    private void EndEdit(bool submitted)
    {
        if (!IsEditing) return;
        IsEditing = false;
        if (TextLabel != null) TextLabel.ScrollX = 0;
        SyncLabels();
        if (submitted) OnSubmitText?.Invoke(text);
        OnEndEdit?.Invoke(text);
    }

    /// <summary>True while the caret should be drawn (it blinks twice a second).</summary>
    public bool CaretVisible => IsEditing && ((GameObject.Runtime?.Time.UnscaledTime ?? 0) - lastEditTime) % 1.0 < 0.55;

    /// <summary>Handles one frame of keyboard input while editing; called by the event system.</summary>
    internal void ProcessEditing(Input input, UIEventSystem events)
    {
        if (!IsEditing) return;
        if (!IsInteractable()) { events.SetSelected(null); return; }
        bool changed = false, moved = false;
        if (input.Control && input.GetKeyDown(Key.V))
        {
            var clip = Runtime.GetService<IClipboard>()?.GetText();
            if (!string.IsNullOrEmpty(clip)) changed |= Insert(clip);
        }
        else if (input.Control && input.GetKeyDown(Key.C))
        {
            Runtime.GetService<IClipboard>()?.SetText(text);
        }
        else if (input.Control && input.GetKeyDown(Key.X))
        {
            Runtime.GetService<IClipboard>()?.SetText(text);
            changed |= Replace("", 0);
        }
        else if (!input.Control && input.TypedText.Length > 0)
        {
            changed |= Insert(input.TypedText);
        }
        if (input.GetKeyDownOrRepeat(Key.Backspace) && CaretPosition > 0)
        {
            text = text.Remove(CaretPosition - 1, 1);
            CaretPosition--;
            changed = true;
        }
        if (input.GetKeyDownOrRepeat(Key.Delete) && CaretPosition < text.Length)
        {
            text = text.Remove(CaretPosition, 1);
            changed = true;
        }
        if (input.GetKeyDownOrRepeat(Key.Left) && CaretPosition > 0) { CaretPosition--; moved = true; }
        if (input.GetKeyDownOrRepeat(Key.Right) && CaretPosition < text.Length) { CaretPosition++; moved = true; }
        if (input.GetKeyDown(Key.Home)) { CaretPosition = 0; moved = true; }
        if (input.GetKeyDown(Key.End)) { CaretPosition = text.Length; moved = true; }
        if (changed || moved)
        {
            lastEditTime = Runtime.Time.UnscaledTime;
            SyncLabels();
            UpdateScroll();
        }
        if (changed) OnValueChanged?.Invoke(text);
        // After the change, so that a screen's answer to the new text does not hide what was refused.
        foreach (var why in rejections) OnRejected?.Invoke(why);
        rejections.Clear();

        if (input.GetKeyDown(Key.Enter))
        {
            EndEdit(submitted: true);
            events.SetSelected(null);
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            if (text != textBeforeEdit)
            {
                text = textBeforeEdit;
                CaretPosition = Math.Min(CaretPosition, text.Length);
                SyncLabels();
                OnValueChanged?.Invoke(text);
            }
            EndEdit(submitted: false);
            events.SetSelected(null);
        }
    }

    private bool Insert(string typed)
    {
        var filtered = Sanitize(typed, limit: false);
        // Newlines and tabs of a paste are dropped without a word: they are not what a player meant to type.
        if (filtered.Length < typed.Count(c => !char.IsControl(c))) rejections.Add(InputRejection.NotAllowed);
        if (filtered.Length == 0) return false;
        if (CharacterLimit > 0 && text.Length + filtered.Length > CharacterLimit) rejections.Add(InputRejection.TooLong);
        return Replace(filtered, CaretPosition);
    }

    // Inserts at the caret (or replaces everything when at is 0 and s is empty), keeping the limit.
    private bool Replace(string s, int at)
    {
        if (s.Length == 0)
        {
            if (text.Length == 0) return false;
            text = "";
            CaretPosition = 0;
            return true;
        }
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - text.Length;
            if (room <= 0) return false;
            if (s.Length > room) s = s[..room];
        }
        text = text.Insert(at, s);
        CaretPosition = at + s.Length;
        return true;
    }

    private string Sanitize(string s, bool limit = true)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var raw in s)
        {
            if (char.IsControl(raw)) continue; // newlines and tabs never enter a one-line field
            char ch = UpperCase ? char.ToUpperInvariant(raw) : raw;
            bool ok = Validation switch
            {
                CharacterValidation.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
                CharacterValidation.Integer => char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0),
                CharacterValidation.Name => char.IsLetterOrDigit(ch) || ch == ' ' || ch == '-' || ch == '_' || ch == '.' || ch == '\'',
                _ => true,
            };
            if (ok) sb.Append(ch);
        }
        var result = sb.ToString();
        if (limit && CharacterLimit > 0 && result.Length > CharacterLimit) result = result[..CharacterLimit];
        return result;
    }

    private void SyncLabels()
    {
        if (TextLabel != null) TextLabel.Text = text;
        // The caret stands where typed text begins, which in a centred field is the middle of the placeholder:
        // the hint gives way to the caret while the player types.
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0 && !IsEditing;
    }

    private float MeasurePrefix(int count)
    {
        if (TextLabel == null || count <= 0) return 0;
        return GameObject.Runtime!.TextMeasurer.Measure(text[..count], TextLabel.FontSize, TextLabel.Font).X;
    }

    private int CaretIndexAt(float x)
    {
        for (int i = 0; i < text.Length; i++)
        {
            float mid = (MeasurePrefix(i) + MeasurePrefix(i + 1)) / 2f;
            if (x < mid) return i;
        }
        return text.Length;
    }

    /// <summary>Caret position in the text label's layout space (after scrolling and alignment).</summary>
    internal float CaretX => AlignOffset + MeasurePrefix(CaretPosition) - (TextLabel?.ScrollX ?? 0);

    /// <summary>Where the label starts drawing a centred or right-aligned text, as the label itself places it.</summary>
    private float AlignOffset
    {
        get
        {
            if (TextLabel == null || TextLabel.Align == TextAlign.Left) return 0;
            float spare = TextLabel.RectTransform.Rect.Width - MeasurePrefix(text.Length);
            return TextLabel.Align == TextAlign.Center ? spare / 2f : spare;
        }
    }

    private void UpdateScroll()
    {
        if (TextLabel == null) return;
        float width = TextLabel.RectTransform.Rect.Width;
        float caret = MeasurePrefix(CaretPosition);
        float scroll = TextLabel.ScrollX;
        if (caret - scroll > width - 2) scroll = caret - width + 2;
        if (caret - scroll < 0) scroll = caret;
        TextLabel.ScrollX = Math.Max(0, scroll);
    }

    /// <summary>Draws the caret of the field on its text label.</summary>
    internal sealed class CaretGraphic : Graphic
    {
        public InputField? Field;
        public CaretGraphic() => RaycastTarget = false;

        /// <inheritdoc/>
        public override void Emit(in UIDrawContext ctx, DrawList list)
        {
            var f = Field;
            if (f == null || f.TextLabel == null || !f.CaretVisible) return;
            var label = f.TextLabel;
            var rt = label.RectTransform;
            var layout = rt.Rect;
            float h = label.FontSize * 1.15f;
            var m = rt.LocalToScreen;
            float x = f.CaretX;
            float y = (layout.Height - h) / 2f;
            var c = ctx.Alpha >= 0.999f ? f.CaretColor : f.CaretColor.WithAlpha(ctx.Alpha);
            list.Rect(m.Apply(new RectF(x, y, 2, h)), c, 1f);
        }
    }
}

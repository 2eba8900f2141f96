namespace VexaRush.Engine.UI;

/// <summary>The look a control shows.</summary>
public enum SelectionState
{
    /// <summary>Idle.</summary>
    Normal,
    /// <summary>The pointer is over it.</summary>
    Highlighted,
    /// <summary>The pointer is held down on it, or it was just submitted from the keyboard.</summary>
    Pressed,
    /// <summary>It holds the keyboard selection.</summary>
    Selected,
    /// <summary>Not interactable; it ignores the pointer and the keyboard.</summary>
    Disabled,
}

/// <summary>Explicit colours per state; when a control has none, its base colour is lightened, darkened or greyed.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled);

/// <summary>
/// Base of the controls (buttons, toggles, text fields): an interactable flag that also follows
/// the canvas groups above, the pointer's hover and press, keyboard selection (Tab order) and
/// the colour transitions of its <see cref="TargetGraphic"/>.
/// </summary>
public abstract class Selectable : Component
{
    private SelectionState shown = SelectionState.Normal, previous = SelectionState.Normal;
    private float fade = 1f;
    private float pressedFlash;

    /// <summary>When false the control shows its disabled look and ignores the pointer and the keyboard.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>The graphic tinted by the control's state; defaults to the graphic on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }
    /// <summary>Colours per state; null derives them from the target graphic's own colour.</summary>
    public ColorBlock? Colors { get; set; }
    /// <summary>Seconds the colour takes to move to a new state's colour.</summary>
    public float FadeDuration { get; set; } = 0.08f;
    /// <summary>Whether Tab and Shift-Tab stop on this control.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Whether the pointer is over the control this frame (set by the event system).</summary>
    public bool IsPointerInside { get; internal set; }
    /// <summary>Whether a press that began on the control is still held (set by the event system).</summary>
    public bool IsPointerDown { get; internal set; }
    /// <summary>True while this control holds the keyboard selection.</summary>
    public bool IsSelected => GameObject.Runtime?.GetService<UIEventSystem>()?.Selected == this;

    /// <inheritdoc/>
    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        IsPointerInside = IsPointerDown = false;
        var es = GameObject.Runtime?.GetService<UIEventSystem>();
        if (es != null && es.Selected == this) es.SetSelected(null);
    }

    /// <summary>Interactable itself, enabled, and not under a canvas group that is not interactable.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !Enabled || IsDestroyed || GameObject.IsDestroyed) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    /// <summary>The state the control shows now: disabled, pressed, hovered, selected, or normal, in that precedence.</summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if ((IsPointerDown && IsPointerInside) || pressedFlash > 0) return SelectionState.Pressed;
            if (IsPointerInside) return SelectionState.Highlighted;
            if (IsSelected && (HasActiveFocus || (GameObject.Runtime?.GetService<UIEventSystem>()?.FocusVisible ?? false))) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    /// <summary>True when the keyboard focus ring should be drawn around this control.</summary>
    public bool ShowsFocusRing => IsSelected && IsInteractable() && (HasActiveFocus || (GameObject.Runtime?.GetService<UIEventSystem>()?.FocusVisible ?? false));

    /// <summary>True while the control is in use with the keyboard however it was reached (a text field being edited).</summary>
    protected virtual bool HasActiveFocus => false;

    /// <inheritdoc/>
    protected override void Update()
    {
        var now = CurrentState;
        if (now != shown)
        {
            previous = shown;
            shown = now;
            fade = FadeDuration <= 0 ? 1f : 0f;
        }
        float dt = Runtime.Time.UnscaledDeltaTime;
        if (fade < 1f) fade = Math.Min(1f, fade + dt / FadeDuration);
        if (pressedFlash > 0) pressedFlash = Math.Max(0, pressedFlash - dt);
    }

    /// <summary>Shows the pressed look for a moment (a keyboard activation).</summary>
    protected void FlashPressed() => pressedFlash = 0.12f;

    /// <summary>The colour a graphic of this control is drawn with in the current (fading) state.</summary>
    public Color Tint(Color baseColor)
    {
        var to = Apply(shown, baseColor);
        return fade >= 1f ? to : Color.Lerp(Apply(previous, baseColor), to, fade);
    }

    private Color Apply(SelectionState state, Color c)
    {
        if (Colors is { } cb)
            return state switch
            {
                SelectionState.Highlighted => cb.Highlighted,
                SelectionState.Pressed => cb.Pressed,
                SelectionState.Selected => cb.Selected,
                SelectionState.Disabled => cb.Disabled,
                _ => cb.Normal,
            };
        return state switch
        {
            SelectionState.Highlighted or SelectionState.Selected => c.Lighten(0.12f),
            SelectionState.Pressed => c.Darken(0.18f),
            SelectionState.Disabled => Color.Lerp(c, new Color(86, 92, 116, c.A), 0.8f).WithAlpha(0.7f),
            _ => c,
        };
    }

    /// <summary>Called by the event system when the pointer moves over the control.</summary>
    public virtual void OnPointerEnter() { }
    /// <summary>Called by the event system when the pointer leaves the control.</summary>
    public virtual void OnPointerExit() { }
    /// <summary>Called by the event system when a press starts on the control.</summary>
    public virtual void OnPointerDown() { }
    /// <summary>Called by the event system when a press that started on the control ends, inside or outside it.</summary>
    public virtual void OnPointerUp() { }
    /// <summary>A press and release on this control while it is interactable.</summary>
    public virtual void OnPointerClick() { }
    /// <summary>Enter pressed while this control holds the keyboard selection.</summary>
    public virtual void OnSubmit() { }
    /// <summary>Called when the control takes the keyboard selection.</summary>
    public virtual void OnSelect() { }
    /// <summary>Called when the control loses the keyboard selection.</summary>
    public virtual void OnDeselect() { }
}

namespace VexaRush.Engine.UI;

/// <summary>
/// An on/off control. Its <see cref="Checkmark"/> fades in while on. In a <see cref="ToggleGroup"/>
/// at most one toggle is on, and unless the group allows switching off, a click cannot turn the
/// last one off.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>The graphic shown while on; it fades in and out.</summary>
    public Graphic? Checkmark { get; set; }
    /// <summary>Raised with the new state whenever it changes, by a click or through <see cref="IsOn"/>.</summary>
    public event Action<bool>? OnValueChanged;
    /// <summary>Name of the sound played on a click; null for none.</summary>
    public string? ClickSound { get; set; } = "click";

    /// <summary>The group in which at most one toggle is on; null for a free toggle. Joining while on turns the group's other toggles off.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn) group?.NotifyOn(this);
        }
    }

    /// <summary>Whether the toggle is on; setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets <see cref="IsOn"/> without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group != null && !group.AllowSwitchOff && group.IsOnlyOn(this)) return;
        isOn = value;
        if (isOn) group?.NotifyOn(this);
        if (notify) OnValueChanged?.Invoke(isOn);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        base.Update();
        if (Checkmark == null) return;
        float target = isOn ? 1f : 0f;
        float step = Runtime.Time.UnscaledDeltaTime / 0.1f;
        Checkmark.Alpha = Checkmark.Alpha < target ? Math.Min(target, Checkmark.Alpha + step) : Math.Max(target, Checkmark.Alpha - step);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (Checkmark != null) Checkmark.Alpha = isOn ? 1f : 0f;
    }

    /// <inheritdoc/>
    public override void OnPointerClick() => Flip();

    /// <inheritdoc/>
    public override void OnSubmit()
    {
        FlashPressed();
        Flip();
    }

    private void Flip()
    {
        if (!IsInteractable()) return;
        if (ClickSound != null) Runtime.GetService<IUISoundHook>()?.PlayClick(this, ClickSound);
        IsOn = !isOn;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    /// <summary>When false, the toggle that is on cannot be turned off except by turning another on.</summary>
    public bool AllowSwitchOff { get; set; }
    /// <summary>The toggles in the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in toggles) if (o != t && o.IsOn) return false;
        return true;
    }

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn)
            {
                // Allowed even when switching off is not: another toggle is now on.
                bool allow = AllowSwitchOff;
                AllowSwitchOff = true;
                t.IsOn = false;
                AllowSwitchOff = allow;
            }
    }

    /// <summary>Whether a toggle of the group is on.</summary>
    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);
    /// <summary>The toggles of the group that are on (at most one, read lazily).</summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    /// <summary>Turns the first toggle on when none is and switching off is not allowed.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && toggles.Count > 0 && !AnyTogglesOn()) toggles[0].IsOn = true;
    }
}

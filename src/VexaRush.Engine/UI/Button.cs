namespace VexaRush.Engine.UI;

/// <summary>Plays the user interface's sounds; the game's sound system registers one on the device.</summary>
public interface IUISoundHook
{
    /// <summary>A control was activated; <paramref name="sound"/> names the sound it asks for ("click" by default).</summary>
    void PlayClick(Selectable source, string sound);
}

/// <summary>A control that runs <see cref="OnClick"/> when clicked or when Enter is pressed on it.</summary>
public sealed class Button : Selectable
{
    /// <summary>Raised on every activation of an interactable button.</summary>
    public event Action? OnClick;
    /// <summary>The sound asked of the device's <see cref="IUISoundHook"/>; null for a silent button.</summary>
    public string? ClickSound { get; set; } = "click";

    /// <inheritdoc/>
    public override void OnPointerClick() => Press();

    /// <inheritdoc/>
    public override void OnSubmit()
    {
        if (!IsInteractable()) return;
        FlashPressed();
        Press();
    }

    /// <summary>Activates the button as a click would (does nothing while it is not interactable).</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        if (ClickSound != null) Runtime.GetService<IUISoundHook>()?.PlayClick(this, ClickSound);
        OnClick?.Invoke();
    }
}

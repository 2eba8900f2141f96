using VexaRush.Engine;

namespace VexaRush.Race.Play;

/// <summary>The power-up button of the race screen.</summary>
public interface IPowerUpButton
{
    bool Interactable { get; set; }
    /// <summary>Shows the power-up's icon, or an empty slot with none.</summary>
    void SetPowerUp(Sprite? icon);
    /// <summary>The fraction of the held power-up's time still to run, 1 down to 0.</summary>
    void SetTimer(float fraction);
    /// <summary>Plays the press.</summary>
    void ButtonPressed();
    /// <summary>Raised when the player presses the button.</summary>
    event Action? Pressed;
}

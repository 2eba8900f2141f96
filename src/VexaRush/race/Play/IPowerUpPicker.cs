namespace VexaRush.Race.Play;

/// <summary>The power-up picker the power-up system hands a player for its current standing.</summary>
public interface IPowerUpPicker
{
    PowerUpPickerKind Kind { get; }
    /// <summary>A weighted draw of a power-up.</summary>
    PowerUpType Pick();
}

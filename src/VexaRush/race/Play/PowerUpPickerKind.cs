namespace VexaRush.Race.Play;

/// <summary>Which standing a picker was chosen for; bots pick their power-up by it.</summary>
public enum PowerUpPickerKind
{
    /// <summary>The single-player picker, or any picker with no standing rule.</summary>
    Other,
    Default,
    TooFarBehind,
    BarelyBehind,
    Ahead,
}

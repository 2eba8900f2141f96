namespace VexaRush.Engine;

/// <summary>The UI font's weights.</summary>
public enum TextFont : byte
{
    /// <summary>Body text.</summary>
    Regular,
    /// <summary>Titles, buttons and name tags.</summary>
    Bold,
}

namespace VexaRush.Engine;

/// <summary>
/// Registered as a service on a device whose window found no sound card: its sound goes to the silent recorder,
/// and screens that offer sound settings can say so rather than show sound as on.
/// </summary>
public sealed class NoSoundDevice
{
    /// <summary>What a player is told.</summary>
    public const string MESSAGE = "No sound device: the game runs silently.";
}

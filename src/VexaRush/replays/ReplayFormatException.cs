namespace VexaRush.Replays;

/// <summary>A replay file that cannot be read, with a message for the player saying why.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

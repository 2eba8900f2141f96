namespace VexaRush.Scenes;

/// <summary>What the program was started with, as the game's scenes need it.</summary>
public sealed record LaunchOptions
{
    /// <summary>Room server address "HOST:PORT"; null to use the embedded server.</summary>
    public string? Server { get; init; }
    /// <summary>Base address of that server's cloud services; null for its default.</summary>
    public string? Cloud { get; init; }
    public string Profile { get; init; } = "default";
    /// <summary>A "vexarush://…" link given on the command line.</summary>
    public string? Link { get; init; }
    /// <summary>Sandbox to open instead of the game ("course", "ui", "race"); null for the game.</summary>
    public string? Sandbox { get; init; }
    public string? Seed { get; init; }
    /// <summary>"public" or "private".</summary>
    public string? Mode { get; init; }
    /// <summary>A replay file to open on start; it is only ever read.</summary>
    public string? Replay { get; init; }
}

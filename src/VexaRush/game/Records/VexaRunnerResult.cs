using VexaRush.Net;

namespace VexaRush.Game.Records;

/// <summary>One finisher of a race: name, seconds from the race start, and the participant.</summary>
public sealed class VexaRunnerResult
{
    public string Name = "";
    /// <summary>Seconds from the race start to the finish, computed in 32-bit floats.</summary>
    public float TimeFinished;
    public GameUser? User;

    public override string ToString() => $"{Name} {TimeFinished:F3}";
}

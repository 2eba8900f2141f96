namespace VexaRush.Race.Play;

/// <summary>A hazard in the race (missile, freeze trap, drone) as a runner's hit test sees it.</summary>
public interface IRunnerHazard
{
    /// <summary>The user id of the runner that launched it.</summary>
    string OwnerId { get; }
    /// <summary>The effect it puts on a runner it hits.</summary>
    VexaRunner.Effect HitEffect { get; }
}

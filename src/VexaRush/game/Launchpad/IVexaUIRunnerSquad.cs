using VexaRush.Net;

namespace VexaRush.Game.Launchpad;

/// <summary>The remote players' figures: made for a user on request, destroyed when removed.</summary>
public interface IVexaUIRunnerSquad
{
    IReadOnlyList<IVexaUIRunnerObject> Members { get; }
    /// <summary>A new figure bound to the user, or none when the squad is full.</summary>
    IVexaUIRunnerObject? TryAddMember(GameUser user);
    bool TryRemoveMember(IVexaUIRunnerObject figure);
    void ScaleMembers(float factor);
    void Reset();
}

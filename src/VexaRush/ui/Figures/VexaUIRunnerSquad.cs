/*
 * Creates, scales and destroys the figures of a squad, all held in one member list. TryAddMember
 * copies the template and binds a user to the copy, and SetupWithJoinedUsers does so for the whole
 * party. Scaling is a separate step: call ScaleMembers again after the member count changes.
 */
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.Launchpad;
using VexaRush.Net;

namespace VexaRush.UI.Figures;

/// <summary>The remote players' figures on the launchpad or the matchmaking screen: one per user asked for, up to <see cref="maxMemberCount"/>.</summary>
public sealed class VexaUIRunnerSquad : Component, IVexaUIRunnerSquad
{
    public SystemsContainer? systems;
    public int maxMemberCount = 7;
    public VexaUIRunnerObject? figureTemplate;
    private ReactiveNetworkingSystem? reactiveNetworkingSystem;
    private List<IVexaUIRunnerObject> members = new();

    public IReadOnlyList<IVexaUIRunnerObject> Members => members;

    /// <summary>
    /// Gives a clone its own empty list, so that removing or resetting there cannot destroy the
    /// source's figures.
    /// </summary>
    protected override void OnCloned(Component source) => members = new List<IVexaUIRunnerObject>();

    protected override void Awake()
    {
        systems ??= SystemsContainer.For(Runtime);
        reactiveNetworkingSystem = systems.GetSystem<ReactiveNetworkingSystem>();
    }

    public void SetupWithJoinedUsers()
    {
        if (reactiveNetworkingSystem == null) return;
        // Loops over a snapshot, so a change to the party meanwhile can't break the loop. Users
        // are added to the members already there; call Reset first for a fresh squad.
        foreach (var user in reactiveNetworkingSystem.PartyUsers.ToArray())
            if (TryAddMember(user) == null) Runtime.Log.Error("Could not add more members to squad!");
    }

    public IVexaUIRunnerObject? TryAddMember(GameUser user)
    {
        // The limit is checked only here, so lowering it later removes nobody.
        if (members.Count >= maxMemberCount || figureTemplate == null) return null;
        var copy = Runtime.Instantiate(figureTemplate.GameObject, Transform, Vector3.Zero);
        var figure = copy.GetComponent<VexaUIRunnerObject>()!;
        figure.TryBind(user);
        members.Add(figure);
        return figure;
    }

    public bool TryRemoveMember(IVexaUIRunnerObject figure)
    {
        // A figure outside this squad is left untouched and not destroyed.
        if (!members.Remove(figure)) return false;
        if (figure is Component c) Runtime.Destroy(c.GameObject);
        return true;
    }

    /// <summary>Smaller figures as the squad grows, all times <paramref name="factor"/>.</summary>
    public void ScaleMembers(float factor)
    {
        // Four members with a factor of 1.2 get 0.45 * 1.2 = 0.54.
        float s = MemberScale(members.Count, factor);
        foreach (var f in members)
            if (f is Component c) c.Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>A member's scale in a squad of <paramref name="memberCount"/>.</summary>
    public static float MemberScale(int memberCount, float factor) => (memberCount <= 3 ? 0.5f : memberCount <= 5 ? 0.45f : 0.4f) * factor;

    public void Reset()
    {
        foreach (var f in members)
            if (f is Component c) Runtime.Destroy(c.GameObject);
        members.Clear();
    }
}

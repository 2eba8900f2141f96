/*
 * Creates one child figure per user, keeps them in a list and destroys their objects on removal or
 * Reset. The public settings are copied into a figure when it is made, so later changes reach only
 * new figures.
 */
using Common.ReactiveNetworking;
using VexaRush.Engine;

namespace VexaRush;

/// <summary>A squad of <see cref="ShapeRunnerFigure"/>s: one per user asked for, up to <see cref="maxMemberCount"/>.</summary>
public sealed class ShapeRunnerSquad : Component, IVexaUIRunnerSquad
{
    public int maxMemberCount = 8;
    public float runnerEntryDuration = 0.8f;
    public Func<GameUser, Color>? colorOf;
    public float groundY = float.NaN;
    public int sortingOrder = 10;
    private readonly List<IVexaUIRunnerObject> members = new();

    public IReadOnlyList<IVexaUIRunnerObject> Members => members;

    /// <summary>
    /// A clone starts with an empty squad instead of holding the source's figures.
    /// </summary>
    protected override void OnCloned(Component source) => members.Clear();

    public IVexaUIRunnerObject? TryAddMember(GameUser user)
    {
        if (members.Count >= maxMemberCount) return null;
        var o = GameObject.CreateChild("Runner " + user.UserId);
        var figure = o.AddComponent<ShapeRunnerFigure>();
        figure.runnerEntryDuration = runnerEntryDuration;
        figure.colorOf = colorOf;
        figure.groundY = groundY;
        // The count is read before the figure is added, so the third one gets order 12 by default.
        figure.SortingOrder = sortingOrder + members.Count;
        figure.TryBind(user);
        members.Add(figure);
        return figure;
    }

    public bool TryRemoveMember(IVexaUIRunnerObject figure)
    {
        // A figure that is not in this squad is refused and left alive.
        if (!members.Remove(figure)) return false;
        if (figure is Component c) Runtime.Destroy(c.GameObject);
        return true;
    }

    /// <summary>Smaller figures as the squad grows, all times <paramref name="factor"/>.</summary>
    public void ScaleMembers(float factor)
    {
        int m = members.Count;
        // With 4 members and a factor of 1.2 each figure gets 0.45 * 1.2 = 0.54. New figures are
        // not scaled on joining, so call this after the squad changes.
        float b = m <= 3 ? 0.5f : m <= 5 ? 0.45f : 0.4f;
        foreach (var f in members)
            if (f is Component c) c.Transform.LocalScale = new System.Numerics.Vector3(b * factor, b * factor, b * factor);
    }

    public void Reset()
    {
        foreach (var f in members)
            if (f is Component c) Runtime.Destroy(c.GameObject);
        members.Clear();
    }
}

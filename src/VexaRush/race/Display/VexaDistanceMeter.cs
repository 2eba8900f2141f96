using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Race.Play;

namespace VexaRush.Race.Display;

/// <summary>The bar across the top of the race screen with one marker per runner at its share of the course.</summary>
public sealed class VexaDistanceMeter : Component
{
    /// <summary>The course length the meter maps, in world units.</summary>
    public const float METER_LENGTH = 320.0f;

    public List<VexaDistanceMarker> indicators = new();
    /// <summary>The two ends of the meter, in the meter's own space.</summary>
    public UIRect? start;
    public UIRect? finish;
    public SystemsContainer? systems;

    /// <summary>Called every fixed step with every runner of the race, in registry order.</summary>
    public void SetRunnerPositions(IReadOnlyList<VexaRunnerController> runners)
    {
        var s = start?.AnchoredPosition ?? Vector2.Zero;
        var f = finish?.AnchoredPosition ?? Vector2.Zero;
        int count = Math.Min(runners.Count, indicators.Count);
        bool reorder = !KnownToKeepOrder(runners, count);
        if (reorder) RememberStart(runners, count);
        Transform? localMarker = null;
        for (int j = 0; j < count; j++)
        {
            var runner = runners[j];
            float p = Math.Clamp(runner.Transform.Position.X / METER_LENGTH, 0f, 1f);
            var marker = indicators[j];
            marker.GameObject.SetActive(true);
            marker.SetRunnerInfo(runner, new Vector2(p * MathF.Abs(s.X - f.X) + s.X, s.Y));
            if (!reorder) continue;
            // The local player's marker is drawn on top of the others.
            if (runner.IsLocal) { marker.Transform.SetSiblingIndex(int.MaxValue); localMarker = marker.Transform; }
            else marker.Transform.SetSiblingIndex(j);
        }
        // A later marker moved to its index can land behind the local one; it goes last once more.
        localMarker?.SetSiblingIndex(int.MaxValue);
        if (reorder) RememberResult();
        for (int j = runners.Count; j < indicators.Count; j++) indicators[j].GameObject.SetActive(false);
    }

    // The reordering above is a fixed sequence of moves decided by which markers are used and
    // which one is local, so from the same starting order it always ends in the same order. Once
    // the moves have been seen to leave an order as it was, they are skipped while that order and
    // those moves stay the same (otherwise they shuffle the siblings and put them back every step).
    private readonly List<Transform> startOrder = new();
    private readonly List<(Transform marker, bool local)> moves = new();
    private Transform? startParent;
    private bool startKept;

    private bool KnownToKeepOrder(IReadOnlyList<VexaRunnerController> runners, int count)
    {
        if (!startKept || count != moves.Count || count == 0) return false;
        var parent = startParent;
        if (parent == null) return false;
        for (int j = 0; j < count; j++)
        {
            var t = indicators[j].Transform;
            if (t.Parent != parent || t != moves[j].marker || runners[j].IsLocal != moves[j].local) return false;
        }
        return SameOrder(parent.Children);
    }

    private void RememberStart(IReadOnlyList<VexaRunnerController> runners, int count)
    {
        startKept = false;
        startOrder.Clear();
        moves.Clear();
        startParent = count > 0 ? indicators[0].Transform.Parent : null;
        if (startParent == null) return;
        for (int j = 0; j < count; j++)
        {
            var t = indicators[j].Transform;
            if (t.Parent != startParent) { startParent = null; moves.Clear(); return; }
            moves.Add((t, runners[j].IsLocal));
        }
        startOrder.AddRange(startParent.Children);
    }

    private void RememberResult() => startKept = startParent != null && SameOrder(startParent.Children);

    private bool SameOrder(IReadOnlyList<Transform> children)
    {
        if (children.Count != startOrder.Count) return false;
        for (int i = 0; i < children.Count; i++)
            if (children[i] != startOrder[i]) return false;
        return true;
    }
}

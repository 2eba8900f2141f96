using System.Numerics;
using Common.Systems;
using VexaRush.Engine;
using VexaRush.Engine.UI;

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
        for (int j = 0; j < count; j++)
        {
            var runner = runners[j];
            float p = Math.Clamp(runner.Transform.Position.X / METER_LENGTH, 0f, 1f);
            var marker = indicators[j];
            marker.GameObject.SetActive(true);
            marker.SetRunnerInfo(runner, new Vector2(p * MathF.Abs(s.X - f.X) + s.X, s.Y));
            // The local player's marker is drawn on top of the others.
            if (runner.IsLocal) marker.Transform.SetSiblingIndex(int.MaxValue);
            else marker.Transform.SetSiblingIndex(j);
        }
        for (int j = runners.Count; j < indicators.Count; j++) indicators[j].GameObject.SetActive(false);
    }
}

/*
 * Carries a seed text and a counter to and from a string-keyed map, with change detection that
 * goes by the two values and not by the instance.
 */
using VexaRush.Net;

namespace VexaRush.Tests.Scenarios;

/// <summary>A small room-wide record for scenarios: a seed text and a counter.</summary>
public sealed class ScenarioRoundProps : INetworkSerializable
{
    public string? Seed;
    public int Count;

    public Dictionary<string, object?>? ToDictionary() => new() { ["seed"] = Seed, ["count"] = Count };

    public void FromDictionary(IDictionary<string, object?>? map)
    {
        Seed = map.Get<string>("seed");
        Count = map.Get<int>("count");
    }

    public override bool Equals(object? obj) => obj is ScenarioRoundProps o && o.Seed == Seed && o.Count == Count;
    public override int GetHashCode() => HashCode.Combine(Seed, Count);
}

public sealed class ScenarioRoundPropsSystem : PropsSystem<ScenarioRoundProps>
{
    /// <summary>
    /// Rests on the record's own Equals, so a freshly read instance with an equal seed and count is
    /// not dirty.
    /// </summary>
    public override bool IsDirty(ScenarioRoundProps prevProps, ScenarioRoundProps newProps) => !prevProps.Equals(newProps);
}

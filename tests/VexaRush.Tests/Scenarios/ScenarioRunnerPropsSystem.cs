using VexaRush.Net;

namespace VexaRush.Tests.Scenarios;

/// <summary>A small per-player record for scenarios: a ready flag, a skin index and a character.</summary>
public sealed class ScenarioRunnerProps : INetworkSerializable
{
    public const string READY_KEY = "ready";
    public bool Ready;
    public int Skin = -1;
    public string? Character;

    public Dictionary<string, object?>? ToDictionary() => new() { [READY_KEY] = Ready, ["skin"] = Skin, ["character"] = Character };

    public void FromDictionary(IDictionary<string, object?>? map)
    {
        Ready = map.Get<bool>(READY_KEY);
        Skin = map.Get("skin", -1);
        Character = map.Get<string>("character");
    }

    public override bool Equals(object? obj) => obj is ScenarioRunnerProps o && o.Ready == Ready && o.Skin == Skin && o.Character == Character;
    public override int GetHashCode() => HashCode.Combine(Ready, Skin, Character);
}

/// <summary>Lays "ready = false" over a stored record when its user becomes known, as the game's runner records do.</summary>
public sealed class ScenarioRunnerPropsSystem : PlayerPropsSystem<ScenarioRunnerProps>
{
    public override IDictionary<string, object?>? InitPlayerProps(GameUser user) =>
        new Dictionary<string, object?> { [ScenarioRunnerProps.READY_KEY] = false };

    public override bool IsDirty(GameUser user, ScenarioRunnerProps prevProps, ScenarioRunnerProps newProps) => !prevProps.Equals(newProps);
}

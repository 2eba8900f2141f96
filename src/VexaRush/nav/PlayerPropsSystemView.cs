using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Net;

namespace VexaRush.Nav;

/// <summary>
/// A view of a player record system: subscribed to its changes, joins and leaves while enabled; at the first
/// frame after the first enabling it is handed every party user's record.
/// </summary>
public abstract class PlayerPropsSystemView<T, K> : Component
    where T : PlayerPropsSystem<K>
    where K : INetworkSerializable, new()
{
    public SystemsContainer? systems;
    protected T? propsSystem;
    protected ReactiveNetworkingSystem? reactiveNetworkingSystem;
    private bool caughtUp;

    protected override void OnEnable()
    {
        systems ??= SystemsContainer.For(Runtime);
        propsSystem ??= systems.GetSystem<T>();
        reactiveNetworkingSystem ??= systems.GetSystem<ReactiveNetworkingSystem>();
        if (propsSystem == null) return;
        propsSystem.PropsUpdated += OnPropsUpdated;
        propsSystem.PlayerJoined += OnPlayerJoined;
        propsSystem.PlayerLeft += OnPlayerLeft;
    }

    protected override void OnDisable()
    {
        if (propsSystem == null) return;
        propsSystem.PropsUpdated -= OnPropsUpdated;
        propsSystem.PlayerJoined -= OnPlayerJoined;
        propsSystem.PlayerLeft -= OnPlayerLeft;
    }

    protected override void Start() => CatchUp();

    /// <summary>Hands every party user's current record over once.</summary>
    private void CatchUp()
    {
        if (caughtUp) return;
        caughtUp = true;
        if (propsSystem == null || reactiveNetworkingSystem == null) return;
        foreach (var user in reactiveNetworkingSystem.PartyUsers.ToArray())
        {
            if (!propsSystem.HasProps(user)) continue;
            var record = propsSystem[user];
            OnPlayerJoined(user, record);
            OnPropsUpdated(user, new K(), record);
        }
    }

    protected virtual void OnPropsUpdated(GameUser user, K oldProps, K newProps) { }
    protected virtual void OnPlayerJoined(GameUser user, K props) { }
    protected virtual void OnPlayerLeft(GameUser user, K props) { }
}

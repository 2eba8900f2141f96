using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Net;

namespace VexaRush.Nav;

/// <summary>
/// A view of a room record system: subscribed to its changes while enabled, and handed the current record at
/// once on enabling (as a change from a fresh record to the current one).
/// </summary>
public abstract class PropsSystemView<T, K> : Component
    where T : PropsSystem<K>
    where K : INetworkSerializable, new()
{
    /// <summary>The scene's container; the device's container when unset.</summary>
    public SystemsContainer? systems;
    protected T? propsSystem;

    protected override void OnEnable()
    {
        systems ??= SystemsContainer.For(Runtime);
        propsSystem ??= systems.GetSystem<T>();
        if (propsSystem == null) return;
        propsSystem.PropsUpdated += OnPropsUpdated;
        OnPropsUpdated(new K(), propsSystem.Props);
    }

    protected override void OnDisable()
    {
        if (propsSystem != null) propsSystem.PropsUpdated -= OnPropsUpdated;
    }

    protected virtual void OnPropsUpdated(K oldProps, K newProps) { }
}

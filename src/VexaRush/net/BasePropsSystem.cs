using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Net;

/// <summary>
/// A scene system holding one synchronised record for the whole room. The master publishes it when it
/// changed since the last frame; every device replaces it from the room's change notifications.
/// </summary>
public abstract class BasePropsSystem : Component, ISystem
{
    private ReactiveNetworkingSystem? networkingSystem;

    public SystemsContainer systems { get; set; } = null!;

    /// <summary>The room session system, looked up in the container on first use.</summary>
    public ReactiveNetworkingSystem? NetworkingSystem => networkingSystem ??= systems?.GetSystem<ReactiveNetworkingSystem>();

    public abstract INetworkSerializable GetProps();

    /// <summary>Replaces the record from its new dictionary form and tells listeners (previous, new).</summary>
    public abstract void UpdateProps(IDictionary<string, object?>? oldProps, IDictionary<string, object?>? newProps);

    /// <summary>Resets the record to its defaults, telling listeners.</summary>
    public abstract void ClearProps();

    public abstract bool IsDirty(INetworkSerializable prevProps, INetworkSerializable newProps);

    /// <summary>A copy holding exactly what the record's dictionary form holds.</summary>
    public INetworkSerializable CloneProps()
    {
        var current = GetProps();
        var copy = (INetworkSerializable)Activator.CreateInstance(current.GetType())!;
        copy.FromDictionary(current.ToDictionary());
        return copy;
    }
}

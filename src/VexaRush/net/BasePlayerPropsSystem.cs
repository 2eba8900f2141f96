using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Net;

/// <summary>
/// A scene system holding one synchronised record per participant, keyed by the <see cref="GameUser"/> object.
/// Player records live in the room's properties, so they outlive a player's connection.
/// </summary>
public abstract class BasePlayerPropsSystem : Component, ISystem
{
    private ReactiveNetworkingSystem? networkingSystem;

    public SystemsContainer systems { get; set; } = null!;

    public ReactiveNetworkingSystem? NetworkingSystem => networkingSystem ??= systems?.GetSystem<ReactiveNetworkingSystem>();

    /// <summary>Forces the next comparison made in publication to count as a change (one flag for the whole system).</summary>
    public bool ForceDirty { get; set; }

    public abstract INetworkSerializable GetProps(GameUser user);
    public abstract bool HasProps(GameUser user);
    public abstract void UpdateProps(GameUser user, IDictionary<string, object?>? oldProps, IDictionary<string, object?>? newProps);
    public abstract void ClearProps();
    public abstract bool IsDirty(GameUser user, INetworkSerializable? prevProps, INetworkSerializable? newProps);
    public abstract void AddPlayer(GameUser user);
    public abstract void RemovePlayer(string userId);

    /// <summary>Entries laid over a user's stored record when the user becomes known on this device; none by default.</summary>
    public virtual IDictionary<string, object?>? InitPlayerProps(GameUser user) => null;

    public INetworkSerializable CloneProps(GameUser user)
    {
        var current = GetProps(user);
        var copy = (INetworkSerializable)Activator.CreateInstance(current.GetType())!;
        copy.FromDictionary(current.ToDictionary());
        return copy;
    }
}

using VexaRush.Net;

namespace VexaRush.Nav;

/// <summary>A view bound to one participant's record in a player record system.</summary>
public abstract class PlayerView<T, K> : PlayerPropsSystemView<T, K>
    where T : PlayerPropsSystem<K>
    where K : INetworkSerializable, new()
{
    protected GameUser? boundUser;

    public GameUser? BoundUser => boundUser;

    /// <summary>Shows <paramref name="user"/>; its current record is handed over at once when it has one.</summary>
    public void Bind(GameUser? user)
    {
        boundUser = user;
        OnBind(user);
        if (user == null) return;
        var system = propsSystem ?? (systems ?? VexaRush.Core.SystemsContainer.For(Runtime)).GetSystem<T>();
        if (system != null && system.HasProps(user)) OnPropsUpdatedForPlayer(user, new K(), system[user]);
    }

    protected virtual void OnBind(GameUser? user) { }

    protected sealed override void OnPropsUpdated(GameUser user, K oldProps, K newProps)
    {
        if (user == boundUser) OnPropsUpdatedForPlayer(user, oldProps, newProps);
    }

    protected sealed override void OnPlayerJoined(GameUser user, K props) { }
    protected sealed override void OnPlayerLeft(GameUser user, K props) { }

    protected virtual void OnPropsUpdatedForPlayer(GameUser user, K oldProps, K newProps) { }
}

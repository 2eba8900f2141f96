/*
 * Keeps the map from participants to their records and reports its changes as events. A joining
 * participant starts with a default record, which each update replaces with a new object built
 * from the incoming dictionary. Leaving and clearing raise PlayerLeft while the record is still in
 * the map. Subclasses supply the typed comparison and may override a hook that runs before the
 * PropsUpdated listeners.
 */
namespace VexaRush.Net;

/// <summary>
/// A player record system: one record of type <typeparamref name="T"/> per participant, keyed by the
/// participant object itself (one object stands for one participant for as long as it is known).
/// </summary>
public abstract class PlayerPropsSystem<T> : BasePlayerPropsSystem where T : INetworkSerializable, new()
{
    private Dictionary<GameUser, T> props = new();

    public event Action<GameUser, T, T>? PropsUpdated;
    public event Action<GameUser, T>? PlayerJoined;
    public event Action<GameUser, T>? PlayerLeft;

    public virtual Dictionary<GameUser, T> Props
    {
        get => props;
        set => props = value;
    }

    /// <summary>The participants that have a record, in map order.</summary>
    public GameUser[] users => Props.Keys.ToArray();

    public T this[GameUser user] => Props[user];

    public override INetworkSerializable GetProps(GameUser user) => Props[user];

    public override bool HasProps(GameUser user) => Props.ContainsKey(user);

    /// <summary>The user's record, or none.</summary>
    public T? GetPropsOrDefault(GameUser user) => Props.TryGetValue(user, out var p) ? p : default;

    public override void UpdateProps(GameUser user, IDictionary<string, object?>? oldProps, IDictionary<string, object?>? newProps)
    {
        var next = new T();
        next.FromDictionary(newProps);
        // Stored before the hook and the event run, so handlers reading Props already see the new
        // record.
        Props[user] = next;
        var prev = new T();
        // Without an old dictionary, prev keeps the defaults of a new T; the record just replaced
        // is not consulted.
        if (oldProps != null) prev.FromDictionary(oldProps);
        OnPropsUpdated(user, prev, next);
        PropsUpdated?.Invoke(user, prev, next);
    }

    public override bool IsDirty(GameUser user, INetworkSerializable? prevProps, INetworkSerializable? newProps)
    {
        if (ForceDirty)
        {
            // The first comparison uses up the flag, whichever user it is for; the next user is
            // compared normally.
            ForceDirty = false;
            return true;
        }
        return IsDirty(user, (T)prevProps!, (T)newProps!);
    }

    public override void AddPlayer(GameUser user)
    {
        var record = new T();
        Props[user] = record;
        PlayerJoined?.Invoke(user, record);
    }

    public override void RemovePlayer(string userId)
    {
        foreach (var (user, record) in Props)
        {
            if (user.UserId != userId) continue;
            PlayerLeft?.Invoke(user, record);
            Props.Remove(user);
            return;
        }
    }

    public override void ClearProps()
    {
        // Walks a copy, so a handler may change Props during the loop.
        foreach (var (user, record) in Props.ToArray()) PlayerLeft?.Invoke(user, record);
        Props.Clear();
    }

    protected virtual void OnPropsUpdated(GameUser user, T prevProps, T newProps) { }

    public abstract bool IsDirty(GameUser user, T prevProps, T newProps);
}

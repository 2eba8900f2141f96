namespace VexaRush.Net;

/// <summary>
/// A room record system for records of type <typeparamref name="T"/>. Game code on the master changes
/// <see cref="Props"/> in place; nothing is sent until the master's frame step, which publishes the record
/// once if it differs from last frame's copy. Listeners of <see cref="PropsUpdated"/> see every received version.
/// </summary>
public abstract class PropsSystem<T> : BasePropsSystem where T : INetworkSerializable, new()
{
    private T props = new();

    /// <summary>Raised with (previous, new) for every received version, on the master too.</summary>
    public event Action<T, T>? PropsUpdated;

    /// <summary>The current record. Replaced, never edited, when a new version arrives.</summary>
    public virtual T Props
    {
        get => props;
        set => props = value;
    }

    public override INetworkSerializable GetProps() => Props;

    public override void UpdateProps(IDictionary<string, object?>? oldProps, IDictionary<string, object?>? newProps)
    {
        var next = new T();
        next.FromDictionary(newProps);
        Props = next;
        var prev = new T();
        if (oldProps != null) prev.FromDictionary(oldProps);
        OnPropsUpdated(prev, next);
        PropsUpdated?.Invoke(prev, next);
    }

    public override void ClearProps() => UpdateProps(null, null);

    public override bool IsDirty(INetworkSerializable prevProps, INetworkSerializable newProps) => IsDirty((T)prevProps, (T)newProps);

    protected virtual void OnPropsUpdated(T prevProps, T newProps) { }

    /// <summary>True when the two records differ in any field.</summary>
    public abstract bool IsDirty(T prevProps, T newProps);
}

using VexaRush.Engine;
using VexaRush.Net;

namespace VexaRush.Nav;

/// <summary>
/// The per-device follower of a <see cref="ReactiveNavigatorSystem{T}"/>: it owns the screen states
/// and plays every published change of the record with the local navigator's algorithm, always
/// <see cref="TransitionType.OUT_IN"/> and with no init data. On creation it shows value 0 with the
/// first change; on enabling it moves at once to the room's current screen if that differs.
/// Build its object inactive, set the screen fields, then activate it.
/// </summary>
public abstract class ReactiveNavigatorSystemView<T, K> : PropsSystemView<T, EnumProps<K>>
    where T : ReactiveNavigatorSystem<K>
    where K : struct, Enum
{
    private NavigatorCore<K>? core;

    private NavigatorCore<K> Core => core ??= new NavigatorCore<K>(this);

    public event Action<K>? OnPreInTransition { add => Core.OnPreInTransition += value; remove => Core.OnPreInTransition -= value; }
    public event Action<K>? OnPostInTransition { add => Core.OnPostInTransition += value; remove => Core.OnPostInTransition -= value; }
    public event Action<K>? OnPreOutTransition { add => Core.OnPreOutTransition += value; remove => Core.OnPreOutTransition -= value; }
    public event Action<K>? OnPostOutTransition { add => Core.OnPostOutTransition += value; remove => Core.OnPostOutTransition -= value; }

    public K CurrentState => Core.CurrentState;
    public Dictionary<K, IState<K>?> stateDictionary => Core.stateDictionary;
    public Dictionary<K, List<ITransitionIn>>? inTransitonsDictionary => Core.inTransitonsDictionary;
    public Dictionary<K, List<ITransitionOut>>? outTransitionsDictionary => Core.outTransitionsDictionary;
    public bool isStateChangeRunning => Core.isStateChangeRunning;
    public Queue<(K targetState, object? data, TransitionType transitionType)>? changeStateCallsQueue => Core.changeStateCallsQueue;
    public bool isFirstStateChange => Core.isFirstStateChange;

    /// <summary>Every value of <typeparamref name="K"/> mapped to its screen state.</summary>
    protected abstract Dictionary<K, IState<K>> GetStateViewDictionary();

    protected override void OnCloned(Component source) => core = null;

    protected override void Awake()
    {
        var map = GetStateViewDictionary();
        foreach (var value in Enum.GetValues<K>())
            if (!map.TryGetValue(value, out var s) || s == null)
                throw new InvalidOperationException($"{GetType().Name} has no screen state for {value}.");
        Core.Init(map.ToDictionary(kv => kv.Key, kv => (IState<K>?)kv.Value));
        OnStateChanged(Core.CurrentState, null, TransitionType.OUT_IN);
    }

    protected override void OnPropsUpdated(EnumProps<K> oldProps, EnumProps<K> newProps)
    {
        if (EqualityComparer<K>.Default.Equals(oldProps.value, newProps.value)) return;
        OnStateChanged(newProps.value, null, TransitionType.OUT_IN);
    }

    /// <summary>Requests a change, exactly as the local navigator does (without its shown event).</summary>
    public void OnStateChanged(K targetState, object? data, TransitionType transitionType) => Core.ChangeState(targetState, data, transitionType);

    public Routine ChangeStateEnumerator(K targetState, object? data, TransitionType transitionType) => Core.ChangeStateEnumerator(targetState, data, transitionType);
    public Routine TransitionFirst(Routine[] inTransitions, K targetState, object? data) => Core.TransitionFirst(inTransitions, targetState, data);
    public Routine TransitionOutIn(Routine[] inTransitions, Routine[] outTransitions, K targetState, K previousState, object? data) => Core.TransitionOutIn(inTransitions, outTransitions, targetState, previousState, data);
    public Routine TransitionInOut(Routine[] inTransitions, Routine[] outTransitions, K targetState, K previousState, object? data) => Core.TransitionInOut(inTransitions, outTransitions, targetState, previousState, data);
    public Routine TransitionSimultaneous(Routine[] inTransitions, Routine[] outTransitions, K targetState, K previousState, object? data) => Core.TransitionSimultaneous(inTransitions, outTransitions, targetState, previousState, data);
    public void TrySetActive(bool active, IState<K>? state) => Core.TrySetActive(active, state);
    public void TryNextStateChange() => Core.TryNextStateChange();
}

using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Nav;

/// <summary>
/// A local navigator: shows one state (screen or modal) of <typeparamref name="T"/> at a time and
/// moves between them with animated transitions, one change at a time, queuing requests in arrival
/// order. Driven by calls on this device only. A concrete navigator calls <see cref="Init"/> with its
/// registry and then makes its first request, which always runs (with <see cref="TransitionFirst"/>).
/// </summary>
public class ModalNavigatorSystem<T> : Component, ISystem where T : struct, Enum
{
    private NavigatorCore<T>? core;

    public SystemsContainer systems { get; set; } = null!;

    /// <summary>Raised for every request, at request time (also for queued and dropped ones).</summary>
    public event Action<T, object?>? OnModalShown;
    public event Action<T>? OnPreInTransition { add => Core.OnPreInTransition += value; remove => Core.OnPreInTransition -= value; }
    public event Action<T>? OnPostInTransition { add => Core.OnPostInTransition += value; remove => Core.OnPostInTransition -= value; }
    public event Action<T>? OnPreOutTransition { add => Core.OnPreOutTransition += value; remove => Core.OnPreOutTransition -= value; }
    public event Action<T>? OnPostOutTransition { add => Core.OnPostOutTransition += value; remove => Core.OnPostOutTransition -= value; }

    private NavigatorCore<T> Core => core ??= new NavigatorCore<T>(this);

    /// <summary>The state that is, or is becoming, the shown one; value 0 before the first change.</summary>
    public T CurrentState => Core.CurrentState;
    public Dictionary<T, IState<T>?> stateDictionary => Core.stateDictionary;
    public Dictionary<T, List<ITransitionIn>>? inTransitonsDictionary => Core.inTransitonsDictionary;
    public Dictionary<T, List<ITransitionOut>>? outTransitionsDictionary => Core.outTransitionsDictionary;
    public bool isStateChangeRunning => Core.isStateChangeRunning;
    public Queue<(T targetState, object? data, TransitionType transitionType)>? changeStateCallsQueue => Core.changeStateCallsQueue;
    public bool isFirstStateChange => Core.isFirstStateChange;

    protected override void OnCloned(Component source) => core = null;

    /// <summary>Registers the states (a value may map to null: "show nothing"), collects their transition pieces and hides them.</summary>
    public void Init(IDictionary<T, IState<T>?> stateDictionary) => Core.Init(stateDictionary);

    /// <summary>Registers the states set or deferred so far, and each of <paramref name="values"/> that has neither as a value that shows nothing.</summary>
    protected void InitDeclared(params T[] values) => Core.InitDeclared(values);

    /// <summary>The state for <paramref name="value"/> is made when first shown or asked for (<see cref="StateFor"/>),
    /// so a device that never opens it never holds it. <paramref name="make"/> returns it on an active object.</summary>
    public void Defer(T value, Func<IState<T>> make) => Core.Defer(value, make);

    /// <summary>The state for <paramref name="value"/>, made now if it was deferred.</summary>
    public IState<T>? StateFor(T value) => Core.Resolve(value);

    /// <summary>Sets the state for <paramref name="value"/>.</summary>
    protected void SetState(T value, IState<T>? state) => Core.Declare(value, state);

    /// <summary>Whether a state is set or deferred for <paramref name="value"/>.</summary>
    public bool HasState(T value) => Core.Has(value);

    /// <summary>Whether the state for <paramref name="value"/> exists yet (false while it is deferred).</summary>
    public bool IsBuilt(T value) => Core.IsBuilt(value);

    /// <summary>Requests a change; returns at once. An idle navigator starts it within this call.</summary>
    public void ChangeState(T targetState, object? data = null, TransitionType transitionType = TransitionType.IN_OUT)
    {
        Core.ChangeState(targetState, data, transitionType);
        OnModalShown?.Invoke(targetState, data);
    }

    public Routine ChangeStateEnumerator(T targetState, object? data, TransitionType transitionType) => Core.ChangeStateEnumerator(targetState, data, transitionType);
    public Routine TransitionFirst(Routine[] inTransitions, T targetState, object? data) => Core.TransitionFirst(inTransitions, targetState, data);
    public Routine TransitionOutIn(Routine[] inTransitions, Routine[] outTransitions, T targetState, T previousState, object? data) => Core.TransitionOutIn(inTransitions, outTransitions, targetState, previousState, data);
    public Routine TransitionInOut(Routine[] inTransitions, Routine[] outTransitions, T targetState, T previousState, object? data) => Core.TransitionInOut(inTransitions, outTransitions, targetState, previousState, data);
    public Routine TransitionSimultaneous(Routine[] inTransitions, Routine[] outTransitions, T targetState, T previousState, object? data) => Core.TransitionSimultaneous(inTransitions, outTransitions, targetState, previousState, data);
    public void TrySetActive(bool active, IState<T>? state) => Core.TrySetActive(active, state);
    public void TryNextStateChange() => Core.TryNextStateChange();
}

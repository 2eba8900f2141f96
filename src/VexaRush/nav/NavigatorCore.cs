/*
 * Runs state changes for an owner component, which supplies the log and starts the routines.
 * States enter the registry ready-made or as makers, and registering one collects its transition
 * pieces and hides its object. ChangeState queues a request and starts it if idle; ChangeBody then
 * creates the routines of both states, hands them to one of the four transition orders and, when
 * done, pulls the next request. CurrentState, isStateChangeRunning and isFirstStateChange are
 * shared by these steps, so the order in which they are written matters.
 */
using VexaRush.Engine;

namespace VexaRush.Nav;

/// <summary>
/// The change and transition algorithm shared by the local navigator and the room-synchronised
/// view: one change at a time, further requests queued in arrival order, each change gathering the
/// leaving state's exit and transition-out routines and the entering state's enter and
/// transition-in routines and running them in the requested order.
/// </summary>
public sealed class NavigatorCore<T> where T : struct, Enum
{
    private readonly Component owner;

    public NavigatorCore(Component owner) => this.owner = owner;

    public event Action<T>? OnPreInTransition;
    public event Action<T>? OnPostInTransition;
    public event Action<T>? OnPreOutTransition;
    public event Action<T>? OnPostOutTransition;

    /// <summary>
    /// Moves at the start of most transition orders but only after the exit in OUT_IN, so it can
    /// name a state that is still animating.
    /// </summary>
    public T CurrentState { get; set; }
    public Dictionary<T, IState<T>?> stateDictionary = new();
    public Dictionary<T, List<ITransitionIn>>? inTransitonsDictionary;
    public Dictionary<T, List<ITransitionOut>>? outTransitionsDictionary;
    public bool isStateChangeRunning;
    public Queue<(T targetState, object? data, TransitionType transitionType)>? changeStateCallsQueue;
    /// <summary>
    /// Stays true until the first transition has finished; until then there is no previous state to
    /// take out.
    /// </summary>
    public bool isFirstStateChange = true;

    // States made the first time they are needed; until then the registry maps them to null.
    private Dictionary<T, Func<IState<T>>>? makers;
    /// <summary>
    /// Before registration, Declare and Resolve only store a state and Register() handles it later;
    /// afterwards they must register it themselves.
    /// </summary>
    private bool initialized;

    private Log Log => owner.Runtime.Log;

    public void Init(IDictionary<T, IState<T>?> states)
    {
        // A Dictionary passed in is used as it is, not copied, so the caller's instance also
        // receives states declared or built later. Other dictionary types are copied.
        stateDictionary = states as Dictionary<T, IState<T>?> ?? new Dictionary<T, IState<T>?>(states);
        Register();
    }

    /// <summary>Registers the states already set or deferred, and each of <paramref name="values"/> that has neither as a value that shows nothing.</summary>
    public void InitDeclared(params T[] values)
    {
        // TryAdd leaves states that are already set alone, and the null entries of deferred ones
        // too.
        foreach (var value in values) stateDictionary.TryAdd(value, null);
        Register();
    }

    private void Register()
    {
        initialized = true;
        foreach (var (value, state) in stateDictionary)
        {
            // Pieces are gathered before hiding because the search covers active children, which
            // is also why a maker must return its state on an active object.
            Collect(value, state);
            TrySetActive(false, state);
        }
    }

    private void Collect(T value, IState<T>? state)
    {
        // A state that is no Component has no object to search, and TrySetActive passes over it
        // for the same reason.
        if (state is not Component c) return;
        inTransitonsDictionary ??= new();
        outTransitionsDictionary ??= new();
        foreach (var piece in NavigatorUtility.FindOnObjectAndActiveChildren<ITransitionIn>(c.GameObject))
        {
            if (!inTransitonsDictionary.TryGetValue(value, out var list)) inTransitonsDictionary[value] = list = new();
            list.Add(piece);
        }
        foreach (var piece in NavigatorUtility.FindOnObjectAndActiveChildren<ITransitionOut>(c.GameObject))
        {
            if (!outTransitionsDictionary.TryGetValue(value, out var list)) outTransitionsDictionary[value] = list = new();
            list.Add(piece);
        }
    }

    /// <summary>Sets the state shown for <paramref name="value"/> (replacing one deferred).</summary>
    public void Declare(T value, IState<T>? state)
    {
        // Otherwise a leftover maker would run on the next Resolve and replace the state set here.
        makers?.Remove(value);
        stateDictionary[value] = state;
        if (initialized) Register(value, state);
    }

    /// <summary>The state for <paramref name="value"/> is made by <paramref name="make"/> when first needed; it must
    /// return it on an active object, as a state is before the navigator registers it.</summary>
    public void Defer(T value, Func<IState<T>> make)
    {
        (makers ??= new())[value] = make;
        // The null entry keeps the value known to Lookup, which then falls through to Resolve
        // instead of throwing.
        stateDictionary[value] = null;
    }

    /// <summary>Whether a state is set or deferred for <paramref name="value"/>.</summary>
    public bool Has(T value) => makers?.ContainsKey(value) == true || stateDictionary.GetValueOrDefault(value) != null;

    /// <summary>Whether the state of <paramref name="value"/> exists (false while it is deferred).</summary>
    public bool IsBuilt(T value) => makers?.ContainsKey(value) != true;

    /// <summary>The state for <paramref name="value"/>, made now if it was deferred; null for one that shows nothing.</summary>
    public IState<T>? Resolve(T value)
    {
        // The maker is taken out before it is called, so it runs once and a nested Resolve of the
        // same value cannot start it again.
        if (makers != null && makers.Remove(value, out var make))
        {
            var state = make();
            stateDictionary[value] = state;
            if (initialized) Register(value, state);
            return state;
        }
        // An unregistered value gives null here, whereas Lookup throws for it.
        return stateDictionary.GetValueOrDefault(value);
    }

    private void Register(T value, IState<T>? state)
    {
        Collect(value, state);
        TrySetActive(false, state);
    }

    public void ChangeState(T targetState, object? data, TransitionType transitionType)
    {
        changeStateCallsQueue ??= new();
        // Even an idle navigator goes through the queue, which keeps arrival order. Requests A, B
        // and C made in a row start A and leave B and C waiting.
        changeStateCallsQueue.Enqueue((targetState, data, transitionType));
        if (!isStateChangeRunning)
        {
            var (t, d, tt) = changeStateCallsQueue.Dequeue();
            owner.StartRoutine(ChangeStateEnumerator(t, d, tt));
        }
    }

    public Routine ChangeStateEnumerator(T targetState, object? data, TransitionType transitionType) =>
        new(ChangeBody(targetState, data, transitionType));

    private IEnumerator<object?> ChangeBody(T targetState, object? data, TransitionType transitionType)
    {
        Log.Info("Navigator is beginning change to state " + targetState);
        // Compared when the change starts, not when it was requested: from A, queued requests for
        // B and then A both run. The first change is exempt because CurrentState starts at value
        // 0, and a first request for that value must still run.
        if (EqualityComparer<T>.Default.Equals(targetState, CurrentState) && !isFirstStateChange)
        {
            Log.Warning("Navigator attempted to change to the same state");
            // The early exit must pass the turn on, or requests behind this one would stay queued.
            // The dropped request's data goes unused.
            TryNextStateChange();
            yield break;
        }
        // Set before the first yield, so that requests made during the transition are queued.
        isStateChangeRunning = true;
        var previousState = CurrentState;
        var outList = new List<Routine>();
        var inList = new List<Routine>();
        if (!isFirstStateChange)
        {
            if (outTransitionsDictionary != null && outTransitionsDictionary.TryGetValue(previousState, out var outs))
                foreach (var piece in outs) outList.Add(piece.TransitionOut());
            if (Lookup(previousState) is { } prev) outList.Add(prev.Exit());
        }
        // Enter and the pieces only create routines here; the transition chosen below runs them.
        // Looking up the target also builds a deferred state now, hidden until its transition
        // activates it.
        if (Lookup(targetState) is { } target) inList.Add(target.Enter(data));
        if (inTransitonsDictionary != null && inTransitonsDictionary.TryGetValue(targetState, out var ins))
            foreach (var piece in ins) inList.Add(piece.TransitionIn());

        if (isFirstStateChange)
        {
            yield return TransitionFirst(inList.ToArray(), targetState, data);
            isFirstStateChange = false;
        }
        else
        {
            switch (transitionType)
            {
                case TransitionType.IN_OUT:
                    yield return TransitionInOut(inList.ToArray(), outList.ToArray(), targetState, previousState, data);
                    break;
                case TransitionType.OUT_IN:
                    yield return TransitionOutIn(inList.ToArray(), outList.ToArray(), targetState, previousState, data);
                    break;
                case TransitionType.SIMULTANEOUS:
                    yield return TransitionSimultaneous(inList.ToArray(), outList.ToArray(), targetState, previousState, data);
                    break;
            }
        }
        Log.Info("Navigator has completed change to state " + targetState);
        // Cleared before the next change is started, since that change sets the flag again; the
        // other way round, its flag would be wiped while it runs.
        isStateChangeRunning = false;
        TryNextStateChange();
    }

    private IState<T>? Lookup(T value)
    {
        // A missing key is an error, while a key mapped to null is valid: it is either a deferred
        // state, built now, or a value that shows nothing.
        if (!stateDictionary.TryGetValue(value, out var s))
            throw new InvalidOperationException($"Navigator has no mapping for state {value}.");
        return s ?? Resolve(value);
    }

    /// <summary>
    /// The data argument is not read by the transition methods, because ChangeBody has already
    /// given it to Enter.
    /// </summary>
    public Routine TransitionFirst(Routine[] inTransitions, T targetState, object? data) => new(First(inTransitions, targetState));

    private IEnumerator<object?> First(Routine[] ins, T target)
    {
        CurrentState = target;
        // The object is switched on before its routines run, so they work on an active state.
        TrySetActive(true, Lookup(target));
        OnPreInTransition?.Invoke(CurrentState);
        yield return NavigatorUtility.WaitForAll(owner, ins);
        OnPostInTransition?.Invoke(CurrentState);
    }

    public Routine TransitionInOut(Routine[] inTransitions, Routine[] outTransitions, T targetState, T previousState, object? data) =>
        new(InOut(inTransitions, outTransitions, targetState, previousState));

    /// <summary>
    /// The new state comes in over the old one, which stays active until its own exit is over; both
    /// objects are active for the whole entrance.
    /// </summary>
    private IEnumerator<object?> InOut(Routine[] ins, Routine[] outs, T target, T previous)
    {
        CurrentState = target;
        TrySetActive(true, Lookup(target));
        OnPreInTransition?.Invoke(target);
        yield return NavigatorUtility.WaitForAll(owner, ins);
        OnPostInTransition?.Invoke(target);
        OnPreOutTransition?.Invoke(previous);
        yield return NavigatorUtility.WaitForAll(owner, outs);
        OnPostOutTransition?.Invoke(previous);
        TrySetActive(false, Lookup(previous));
    }

    public Routine TransitionOutIn(Routine[] inTransitions, Routine[] outTransitions, T targetState, T previousState, object? data) =>
        new(OutIn(inTransitions, outTransitions, targetState, previousState));

    private IEnumerator<object?> OutIn(Routine[] ins, Routine[] outs, T target, T previous)
    {
        OnPreOutTransition?.Invoke(previous);
        yield return NavigatorUtility.WaitForAll(owner, outs);
        OnPostOutTransition?.Invoke(previous);
        TrySetActive(false, Lookup(previous));
        // Moved only once the old state is hidden, so handlers of the two out events still read
        // the previous value from CurrentState.
        CurrentState = target;
        TrySetActive(true, Lookup(target));
        OnPreInTransition?.Invoke(target);
        yield return NavigatorUtility.WaitForAll(owner, ins);
        OnPostInTransition?.Invoke(target);
    }

    public Routine TransitionSimultaneous(Routine[] inTransitions, Routine[] outTransitions, T targetState, T previousState, object? data) =>
        new(Simultaneous(inTransitions, outTransitions, targetState, previousState));

    private IEnumerator<object?> Simultaneous(Routine[] ins, Routine[] outs, T target, T previous)
    {
        CurrentState = target;
        // The old object is hidden before its exit routines run, so they are run through the owner
        // and must not rely on their own object being active.
        TrySetActive(false, Lookup(previous));
        TrySetActive(true, Lookup(target));
        OnPreOutTransition?.Invoke(previous);
        OnPreInTransition?.Invoke(target);
        // One wait covers both lists, so neither post event is raised until the entrance and the
        // exit have both ended.
        yield return NavigatorUtility.WaitForAll(owner, ins.Concat(outs).ToArray());
        OnPostOutTransition?.Invoke(previous);
        OnPostInTransition?.Invoke(target);
    }

    public void TrySetActive(bool active, IState<T>? state)
    {
        if (state is Component c) c.GameObject.SetActive(active);
    }

    public void TryNextStateChange()
    {
        // The running flag is not checked here, so call this only when no change is under way;
        // otherwise two changes would overlap.
        if (changeStateCallsQueue == null || changeStateCallsQueue.Count == 0) return;
        var (t, d, tt) = changeStateCallsQueue.Dequeue();
        owner.StartRoutine(ChangeStateEnumerator(t, d, tt));
    }
}

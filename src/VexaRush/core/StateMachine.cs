/*
 * Moves a component between the values of an enumeration, calling the methods it declares for each
 * value. Construction makes one mapping per value and binds those methods into it. ChangeState
 * then swaps states within the call or, when an exit or enter handler is a routine, hands the work
 * to ChangeToNewStateRoutine, which can span frames. Both paths go exit, Finally, swap, enter,
 * Changed. The routine fields tell which phase a running transition is in, and a Safe request
 * reads them to choose between retargeting and queueing.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using VexaRush.Engine;
using VexaRush.Nav;

namespace VexaRush.Core;

/// <summary>
/// A state machine keyed by an enumeration. Handlers are the owner's own methods named
/// <c>&lt;State&gt;_&lt;Suffix&gt;</c> with the suffixes Enter, Exit, Finally, Update, LateUpdate and
/// FixedUpdate; an Enter or Exit that returns a routine (<see cref="IEnumerator"/> or
/// <see cref="Routine"/>) makes the change a transition that runs over frames.
/// </summary>
public sealed class StateMachine<T> : IStateMachine where T : struct, Enum
{
    /// <summary>
    /// Static in a generic type, so there is one cache per T. It holds reflection results only;
    /// Bind makes the delegates afresh for each component.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MethodInfo[]> handlerCandidates = new();

    private readonly StateMachineRunner engine;
    private readonly Component component;
    private readonly Dictionary<T, StateMapping> stateLookup;
    private StateMapping currentState;
    private StateMapping? lastState;
    /// <summary>
    /// The transition reads this after its exit phase, so a write made before then redirects the
    /// change under way.
    /// </summary>
    private StateMapping? destinationState;
    private bool isInTransition;
    /// <summary>
    /// exitRoutine and enterRoutine double as phase markers: each is set only while its handler's
    /// routine is being run by currentTransition. queuedChange is a separate routine that waits for
    /// the transition to end.
    /// </summary>
    private Routine? currentTransition, exitRoutine, enterRoutine, queuedChange;

    /// <summary>Raised with the new state when a change has completed.</summary>
    public event Action<T>? Changed;

    /// <summary>
    /// Machines are made through StateMachineRunner.Initialize, which also lists them; a machine
    /// missing from that list would get no update calls.
    /// </summary>
    internal StateMachine(StateMachineRunner engine, Component component)
    {
        this.engine = engine;
        this.component = component;
        var values = Enum.GetValues<T>();
        if (values.Length == 0) throw new ArgumentException("Enum provided to Initialize must have at least 1 visible definition");
        stateLookup = new Dictionary<T, StateMapping>();
        // The indexer tolerates enumeration members that share a number, where Add would throw on
        // the second.
        foreach (var v in values) stateLookup[v] = new StateMapping(v);
        Bind();
        // A mapping with no value and no-op handlers lets the first change run like any other. It
        // is not in stateLookup, so even a first change to value 0 passes the same-state check.
        currentState = new StateMapping(null);
    }

    /// <summary>Makes a machine for the component, adding a runner to its object when there is none.</summary>
    public static StateMachine<T> Initialize(Component component)
    {
        var runner = component.GetComponent<StateMachineRunner>() ?? component.GameObject.AddComponent<StateMachineRunner>();
        return runner.Initialize<T>(component);
    }

    /// <summary>Makes a machine, subscribes <paramref name="onChanged"/> and enters <paramref name="startState"/>.</summary>
    public static StateMachine<T> Initialize(Component component, T startState, Action<T>? onChanged = null)
    {
        var runner = component.GetComponent<StateMachineRunner>() ?? component.GameObject.AddComponent<StateMachineRunner>();
        return runner.Initialize(component, startState, onChanged);
    }

    /// <summary>The current state; only meaningful after the first change.</summary>
    public T State => currentState.state is T t ? t : default;
    /// <summary>The previous state, or the enumeration's value 0 when there is none.</summary>
    public T LastState => lastState?.state is T t ? t : default;
    public bool IsInTransition => isInTransition;
    public StateMapping CurrentStateMap => currentState;
    public Component Component => component;
    /// <summary>
    /// Tells "no state yet" from value 0, since State returns the default in both cases.
    /// </summary>
    public bool HasState => currentState.state != null;

    public void ChangeState(T newState) => ChangeState(newState, StateTransition.Safe);

    public void ChangeState(T newState, StateTransition transition)
    {
        if (stateLookup == null) throw new InvalidOperationException("States have not been configured, please call initialized before trying to set state");
        if (!stateLookup.TryGetValue(newState, out var next))
            throw new ArgumentException("No state with the name " + newState + " can be found. Please make sure you are called the correct type the statemachine was initialized with");
        // Comes before the cancelling below, so asking for the current state leaves a queued
        // change or a pending destination as it was.
        if (next == currentState) return;

        if (queuedChange != null)
        {
            // The newest request wins: a change still waiting behind an enter is dropped.
            var q = queuedChange;
            queuedChange = null;
            q.Stop();
        }

        if (transition == StateTransition.Overwrite)
        {
            // Stopping the routines leaves isInTransition as it was; the routine path below sets
            // it again and the direct path clears it at its end.
            StopAndClear(ref currentTransition);
            StopAndClear(ref exitRoutine);
            StopAndClear(ref enterRoutine);
        }
        else if (isInTransition)
        {
            if (exitRoutine != null)
            {
                // With A exiting towards B, a request for C ends here: A's exit runs on, C is
                // entered and B is passed over.
                destinationState = next;
                return;
            }
            if (enterRoutine != null)
            {
                // The state being entered is already current, so its enter is left to finish. With
                // B entering, a request for C lets Changed report B first and then starts the
                // change from B to C.
                queuedChange = engine.StartRoutine(WaitForPreviousTransition(next));
                return;
            }
        }

        if (currentState.hasExitRoutine || next.hasEnterRoutine)
        {
            // Set before the start, because a routine that ends within StartRoutine has already
            // cleared the flag; setting it afterwards would leave it stuck.
            isInTransition = true;
            currentTransition = engine.StartRoutine(ChangeToNewStateRoutine(next, transition));
            return;
        }

        // Exit and Finally still see the old State; the enter handler sees the new one, with the
        // old in LastState.
        currentState.ExitCall();
        currentState.Finally();
        lastState = currentState;
        currentState = next;
        currentState.EnterCall();
        Changed?.Invoke((T)next.state!);
        isInTransition = false;
    }

    private static void StopAndClear(ref Routine? r)
    {
        var x = r;
        r = null;
        x?.Stop();
    }

    private IEnumerator ChangeToNewStateRoutine(StateMapping next, StateTransition transition)
    {
        destinationState = next;
        if (currentState.hasExitRoutine)
        {
            var body = currentState.ExitRoutine();
            // An iterator method runs nothing until it is stepped, so under Overwrite its body is
            // dropped unstarted. Finally is called either way.
            if (body != null && transition != StateTransition.Overwrite)
            {
                // Assigned before the start, so a ChangeState made by the handler itself already
                // finds the exit phase.
                exitRoutine = new Routine(body);
                engine.StartRoutine(exitRoutine);
                if (!exitRoutine.IsDone) yield return exitRoutine;
            }
            // Ends the window for retargeting: destinationState is read just below and not again
            // in this transition.
            exitRoutine = null;
        }
        else
        {
            currentState.ExitCall();
        }
        currentState.Finally();

        lastState = currentState;
        currentState = destinationState;

        // Tests the state actually reached, as a retarget during the exit may have replaced next.
        if (currentState.hasEnterRoutine)
        {
            enterRoutine = new Routine(currentState.EnterRoutine());
            engine.StartRoutine(enterRoutine);
            if (!enterRoutine.IsDone) yield return enterRoutine;
            enterRoutine = null;
        }
        else
        {
            currentState.EnterCall();
        }

        Changed?.Invoke((T)currentState.state!);
        isInTransition = false;
        currentTransition = null;
    }

    private IEnumerator WaitForPreviousTransition(StateMapping next)
    {
        while (isInTransition) yield return null;
        // Cleared first, or ChangeState would find this very routine in the field and stop it.
        queuedChange = null;
        ChangeState((T)next.state!, StateTransition.Safe);
    }

    private void Bind()
    {
        foreach (var method in handlerCandidates.GetOrAdd(component.GetType(), FindCandidates))
        {
            // "Idle_Enter" gives "Idle" and "Enter"; further parts are ignored, so
            // "Idle_Enter_Fast" binds as Enter too. A state whose own name has an underscore
            // cannot match, since only its first piece is compared.
            var parts = method.Name.Split('_');
            if (parts.Length < 2) continue;
            // The comparison with ToString skips a member that shares its number with another and
            // is printed under the other's name.
            if (!Enum.TryParse<T>(parts[0], ignoreCase: false, out var value) || !Enum.IsDefined(value) || value.ToString() != parts[0]) continue;
            var mapping = stateLookup[value];
            switch (parts[1])
            {
                case "Enter":
                    if (IsRoutine(method)) { mapping.hasEnterRoutine = true; mapping.EnterRoutine = RoutineDelegate(method); }
                    else { mapping.hasEnterRoutine = false; mapping.EnterCall = ActionDelegate(method); }
                    break;
                case "Exit":
                    if (IsRoutine(method)) { mapping.hasExitRoutine = true; mapping.ExitRoutine = RoutineDelegate(method); }
                    else { mapping.hasExitRoutine = false; mapping.ExitCall = ActionDelegate(method); }
                    break;
                case "Finally": mapping.Finally = ActionDelegate(method); break;
                case "Update": mapping.Update = ActionDelegate(method); break;
                case "LateUpdate": mapping.LateUpdate = ActionDelegate(method); break;
                case "FixedUpdate": mapping.FixedUpdate = ActionDelegate(method); break;
            }
        }
    }

    /// <summary>
    /// DeclaredOnly means handlers inherited from a base class are not found; they must be declared
    /// on the component's own class.
    /// </summary>
    private static MethodInfo[] FindCandidates(Type type) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsDefined(typeof(CompilerGeneratedAttribute), false) && !m.Name.Contains('<') && !m.IsSpecialName)
            .ToArray();

    private static bool IsRoutine(MethodInfo m) => typeof(IEnumerator).IsAssignableFrom(m.ReturnType) || m.ReturnType == typeof(Routine);

    private Action ActionDelegate(MethodInfo m)
    {
        // A method whose name matches but whose signature does not makes construction fail instead
        // of being skipped.
        if (m.ReturnType != typeof(void) || m.GetParameters().Length != 0 || m.IsGenericMethodDefinition) throw BindError(m);
        try { return (Action)Delegate.CreateDelegate(typeof(Action), component, m); }
        catch (ArgumentException) { throw BindError(m); }
    }

    private Func<IEnumerator> RoutineDelegate(MethodInfo m)
    {
        if (m.GetParameters().Length != 0 || m.IsGenericMethodDefinition) throw BindError(m);
        if (m.ReturnType == typeof(Routine))
        {
            Func<Routine> make;
            try { make = (Func<Routine>)Delegate.CreateDelegate(typeof(Func<Routine>), component, m); }
            catch (ArgumentException) { throw BindError(m); }
            // The handler is called as soon as this delegate is invoked, not when the wrapper is
            // first stepped, because make() is evaluated as an argument.
            return () => Await(make());
        }
        try { return (Func<IEnumerator>)Delegate.CreateDelegate(typeof(Func<IEnumerator>), component, m); }
        catch (ArgumentException) { throw BindError(m); }
    }

    private static IEnumerator Await(Routine r) { yield return r; }

    private static InvalidOperationException BindError(MethodInfo m) => new("Unabled to create delegate for method called " + m.Name);
}

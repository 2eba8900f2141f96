/*
 * Creates state machines for components, keeps them in a list and passes the engine's three update
 * callbacks on to their current handlers. A machine in transition, or one whose component is
 * inactive or disabled, is passed over for that call.
 */
using VexaRush.Engine;

namespace VexaRush.Core;

/// <summary>
/// Hosts the state machines of one object: calls each settled machine's current Update,
/// FixedUpdate and LateUpdate handlers, in registration order, and runs their routines.
/// </summary>
public sealed class StateMachineRunner : Component
{
    internal readonly List<IStateMachine> stateMachineList = new();

    public IReadOnlyList<IStateMachine> Machines => stateMachineList;

    public StateMachine<T> Initialize<T>(Component component) where T : struct, Enum
    {
        var machine = new StateMachine<T>(this, component);
        stateMachineList.Add(machine);
        return machine;
    }

    public StateMachine<T> Initialize<T>(Component component, T startState, Action<T>? onChanged) where T : struct, Enum
    {
        var machine = Initialize<T>(component);
        // Subscribed before the first change, so the listener also hears of the start state.
        if (onChanged != null) machine.Changed += onChanged;
        // A plain Enter handler runs inside this call, before the caller has received the machine.
        machine.ChangeState(startState);
        return machine;
    }

    protected override void Update()
    {
        var list = stateMachineList;
        // Indexing with a fresh Count lets a handler add a machine during the pass, where foreach
        // would throw; the new one is reached in the same pass.
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (!m.IsInTransition && m.Component.IsActiveAndEnabled) m.CurrentStateMap.Update();
        }
    }

    protected override void FixedUpdate()
    {
        var list = stateMachineList;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (!m.IsInTransition && m.Component.IsActiveAndEnabled) m.CurrentStateMap.FixedUpdate();
        }
    }

    protected override void LateUpdate()
    {
        var list = stateMachineList;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (!m.IsInTransition && m.Component.IsActiveAndEnabled) m.CurrentStateMap.LateUpdate();
        }
    }
}

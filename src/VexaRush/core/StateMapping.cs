using System.Collections;

namespace VexaRush.Core;

/// <summary>The handlers bound to one state; every missing handler is a no-op.</summary>
public sealed class StateMapping
{
    internal static readonly Action NoOp = static () => { };
    internal static readonly Func<IEnumerator> EmptyRoutine = static () => Enumerable.Empty<object>().GetEnumerator();

    public StateMapping(object? state) => this.state = state;

    /// <summary>The state's value; null for the mapping that stands for "no state yet".</summary>
    public readonly object? state;
    public bool hasEnterRoutine;
    public Action EnterCall = NoOp;
    public Func<IEnumerator> EnterRoutine = EmptyRoutine;
    public bool hasExitRoutine;
    public Action ExitCall = NoOp;
    public Func<IEnumerator> ExitRoutine = EmptyRoutine;
    public Action Finally = NoOp;
    public Action Update = NoOp;
    public Action LateUpdate = NoOp;
    public Action FixedUpdate = NoOp;
}

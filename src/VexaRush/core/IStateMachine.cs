using VexaRush.Engine;

namespace VexaRush.Core;

/// <summary>What the runner needs of any state machine.</summary>
public interface IStateMachine
{
    Component Component { get; }
    StateMapping CurrentStateMap { get; }
    bool IsInTransition { get; }
}

namespace VexaRush.Core;

/// <summary>How a state change treats a transition already running.</summary>
public enum StateTransition
{
    /// <summary>Wait for the running transition: retarget it during its exit, queue behind its enter.</summary>
    Safe = 0,
    /// <summary>Abandon the running transition and skip the current state's exit routine.</summary>
    Overwrite = 1,
}

namespace VexaRush.Nav;

/// <summary>The order in which a change runs the entering and the leaving state's routines.</summary>
public enum TransitionType
{
    /// <summary>The target comes in first, then the previous state goes out.</summary>
    IN_OUT = 0,
    /// <summary>The previous state goes out first, then the target comes in.</summary>
    OUT_IN = 1,
    /// <summary>Both run at the same time.</summary>
    SIMULTANEOUS = 2,
}

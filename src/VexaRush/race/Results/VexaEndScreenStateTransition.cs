using VexaRush.Nav;

namespace VexaRush.Race.Results;

/// <summary>The end screen's transition: out to the next race or the launchpad behind the cover.</summary>
public sealed class VexaEndScreenStateTransition : CoveredExitTransition;

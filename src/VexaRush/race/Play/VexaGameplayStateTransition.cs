using VexaRush.Nav;

namespace VexaRush.Race.Play;

/// <summary>
/// The race screen's transition: out to the results or back to the launchpad behind the cover, so the course and its
/// runners are taken down only once the view is covered.
/// </summary>
public sealed class VexaGameplayStateTransition : CoveredExitTransition;

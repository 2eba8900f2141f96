/*
 * Builds the table from main-screen states to the screen objects held in the public fields, and
 * hands it to the base view through a single override.
 */
namespace VexaRush.Nav;

/// <summary>Follows the room's main screen on this device: launchpad, race, matchmaking, end screen.</summary>
public sealed class VexaNavigatorView : ReactiveNavigatorSystemView<VexaNavigatorSystem, States>
{
    public IState<States>? home;
    public IState<States>? gameplay;
    public IState<States>? matchmaking;
    public IState<States>? endScreen;

    protected override Dictionary<States, IState<States>> GetStateViewDictionary()
    {
        var map = new Dictionary<States, IState<States>>();
        // An unassigned screen gets no entry, so its state is absent from the table rather than
        // mapped to null.
        if (home != null) map[States.Home] = home;
        if (gameplay != null) map[States.Gameplay] = gameplay;
        if (matchmaking != null) map[States.Matchmaking] = matchmaking;
        if (endScreen != null) map[States.EndScreen] = endScreen;
        return map;
    }
}

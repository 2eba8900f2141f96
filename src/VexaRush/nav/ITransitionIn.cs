using VexaRush.Engine;

namespace VexaRush.Nav;

/// <summary>An animation piece on a state's object that plays while the state comes in.</summary>
public interface ITransitionIn
{
    Routine TransitionIn();
}

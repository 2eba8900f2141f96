using VexaRush.Engine;

namespace VexaRush.Nav;

/// <summary>An animation piece on a state's object that plays while the state goes out.</summary>
public interface ITransitionOut
{
    Routine TransitionOut();
}

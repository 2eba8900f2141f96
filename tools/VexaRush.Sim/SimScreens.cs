using VexaRush.Engine.UI;
using VexaRush.Race.Results;

namespace VexaRush.Sim;

/// <summary>Where the simulator finds the buttons of the race screens it presses.</summary>
public static class SimScreens
{
    /// <summary>The end screen's "next race" button on the device.</summary>
    public static Selectable? ContinueButton(SimDevice device) => (device.View?.endScreen as VexaEndScreenState)?.continueButton;
}

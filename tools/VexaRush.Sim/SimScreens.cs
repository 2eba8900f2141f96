using VexaRush.Engine.UI;
using VexaRush.Game.Records;
using VexaRush.Race.Results;

namespace VexaRush.Sim;

/// <summary>Where the simulator finds what the race screens show and the buttons it presses.</summary>
public static class SimScreens
{
    /// <summary>The end screen's "next race" button on the device.</summary>
    public static Selectable? ContinueButton(SimDevice device) => EndScreen(device)?.continueButton;

    /// <summary>The result rows the device's end screen shows, in rank order.</summary>
    public static IReadOnlyList<VexaRunnerResult> Results(SimDevice device) => EndScreen(device)?.Results ?? Array.Empty<VexaRunnerResult>();

    private static VexaEndScreenState? EndScreen(SimDevice device) => device.View?.endScreen as VexaEndScreenState;
}

/*
 * Keeps a label in step with the party: Update fetches three systems once they exist, counts the
 * party's ready users and has Describe choose the wording. Configure must supply the container and
 * label first; until then Update does nothing.
 */
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;

namespace VexaRush.Game.Launchpad;

/// <summary>One line under the mode button that tells the player what starts the race from here.</summary>
public sealed class LaunchpadStatusText : Component
{
    private SystemsContainer? systems;
    private Label? label;
    private VexaReactiveNetworkingSystem? networking;
    private VexaRunnerPropsSystem? runners;
    private VexaRoundPropsSystem? round;

    /// <summary>The line as shown.</summary>
    public string Shown => label?.Text ?? "";

    public void Configure(SystemsContainer systems, Label label)
    {
        this.systems = systems;
        this.label = label;
    }

    protected override void Update()
    {
        if (label == null || systems == null) return;
        // Each lookup is kept once it succeeds and tried again next frame while it returns null,
        // so the text stays untouched until all three systems exist.
        networking ??= systems.GetSystem<VexaReactiveNetworkingSystem>();
        runners ??= systems.GetSystem<VexaRunnerPropsSystem>();
        round ??= systems.GetSystem<VexaRoundPropsSystem>();
        if (networking == null || runners == null || round == null) return;
        label.Text = Describe(networking.PartyUsers.Count, networking.PartyUsers.Count(runners.IsPlayerReady), round.Props.MatchmakingMode);
    }

    /// <summary>
    /// The mode matters just for a party of zero or one, and a null mode gets the bots line. With 3
    /// humans, 2 ready gives "2 of 3 racers ready" and 3 gives "Everyone is ready!".
    /// </summary>
    public static string Describe(int humans, int ready, string? mode)
    {
        if (humans <= 1)
            return mode == VexaConstants.MatchmakingMode.PRIVATE
                ? "Friends only: share your room code to race with a friend"
                : "Bots fill up the race: press PLAY";
        return ready >= humans ? "Everyone is ready!" : $"{ready} of {humans} racers ready";
    }
}

/*
 * Sends the local player's ready requests and lays out the launchpad from the records. A request
 * changes no field here: OnRunnerPropsUpdated sets isPlayerReady when the runner record comes
 * back. UpdateHomeView reads the local runner record and the round's mode, then hands the mode to
 * VexaHomeView and the two labels.
 */
using VexaRush.Game.Networking;
using VexaRush.Net;

namespace VexaRush.Game.Launchpad;

public partial class VexaHomeState
{
    public void SetPlayerReady(bool ready)
    {
        var net = reactiveNetworkingSystem;
        net?.SendTransaction(new Transaction(net.LocalUser, VexaConstants.Transactions.PLAYER_READY)
            .AddData(VexaConstants.Transactions.PLAYER_READY, ready));
    }

    public void UndoPlayerReady()
    {
        if (isPlayerReady) SetPlayerReady(false);
    }

    public void UpdateHomeView()
    {
        if (homeView == null) return;
        var net = reactiveNetworkingSystem;
        // Until the local user has a runner record, the round's mode is not used: the view is laid
        // out as public and the labels stay as they were.
        if (net == null || runnerPropsSystem == null || !runnerPropsSystem.Props.ContainsKey(net.LocalUser))
        {
            homeView.UpdateView(VexaConstants.MatchmakingMode.PUBLIC, true);
            return;
        }
        var mode = roundPropsSystem?.Props.MatchmakingMode;
        homeView.UpdateView(mode, true);
        UpdateMatchmakingModeLabel(mode);
    }

    public void ShowHomeView()
    {
        var net = reactiveNetworkingSystem;
        bool hasRecord = net != null && runnerPropsSystem != null && runnerPropsSystem.Props.ContainsKey(net.LocalUser);
        homeView?.Show(hasRecord ? roundPropsSystem?.Props : null, true);
    }

    public void UpdateMatchmakingModeLabel(string? mode)
    {
        if (mode == VexaConstants.MatchmakingMode.PUBLIC)
        {
            publicModeLabel?.SetActive(true);
            privateModeLabel?.SetActive(false);
        }
        else if (mode == VexaConstants.MatchmakingMode.PRIVATE)
        {
            publicModeLabel?.SetActive(false);
            privateModeLabel?.SetActive(true);
        }
    }

    private void UndoReadyEverywhere()
    {
        // The record is cleared by a request, sent only if it says ready; the view's own flag
        // drops at once.
        UndoPlayerReady();
        homeView?.UndoPlayerReady();
    }
}

using VexaRush.Engine;

namespace VexaRush.Tests.Scenarios;

/// <summary>
/// The scenario's stand-in for the start-up scene: connects the device's room client (again) and opens the game
/// scene once it is connected, as the real start-up does.
/// </summary>
public sealed class ScenarioLoadingScene : Component
{
    internal ScenarioDevice device = null!;
    private bool loading;

    protected override void Update()
    {
        if (loading || device.Halted) return;
        var client = device.Client;
        if (client.State == VexaRush.Rooms.ClientState.Disconnected) client.Connect();
        if (!client.IsConnectedAndReady) return;
        loading = true;
        Runtime.Scenes.LoadScene(RoomScenario.GAME_SCENE);
    }
}

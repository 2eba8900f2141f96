using Common.ReactiveNetworking;
using VexaRush.Engine;
using VexaRush.Scenes;

namespace VexaRush.Sim;

/// <summary>
/// The simulator's start-up scene "Loading": connects the device's room client to the master server and then
/// opens the game scene, as the program's own start-up does. The game returns here whenever it gives up on a room.
/// </summary>
public sealed class SimLoadingScene : Component
{
    public const string NAME = ReactiveNetworkingSystem.LOADING_SCENE_NAME;
    /// <summary>Seconds to wait before another connection attempt after one failed.</summary>
    public const float RETRY_DELAY = 1f;

    private float nextAttempt;

    public static void Register(Runtime runtime) =>
        runtime.Scenes.Register(NAME, scene => scene.CreateObject("Loading").AddComponent<SimLoadingScene>());

    protected override void Update()
    {
        var service = RoomService.For(Runtime);
        if (service == null) return;
        if (service.IsConnectedAndReady)
        {
            Runtime.Scenes.LoadScene(GameScene.NAME);
            return;
        }
        if (!service.IsConnected && Runtime.Time.Time >= nextAttempt && service.Client.State == VexaRush.Rooms.ClientState.Disconnected)
        {
            nextAttempt = Runtime.Time.Time + RETRY_DELAY;
            service.Connect();
        }
    }
}

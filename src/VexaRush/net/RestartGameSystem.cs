using System.Collections;
using VexaRush.Core;

namespace VexaRush.Net;

/// <summary>
/// A group restart: once the room timer "restartGame" has run out, every device drops its room connection
/// (and so goes back through the start-up scene). A game that uses it starts the timer in its request handling.
/// </summary>
[PropertyKey("Common.ReactiveNetworking.RestartGameSystem")]
public class RestartGameSystem : PropsSystem<GenericProps<bool>>, IInitSystem
{
    public const string RESTART_GAME_TRANSACTION_KEY = "restartGameTransaction";
    public const string RESTART_GAME_TIMER_KEY = "restartGame";
    public const int RESTART_GAME_DURATION = 6;

    protected TimerSystem? timerSystem;
    protected bool isRestarting;

    public bool IsRestarting => isRestarting;

    public void Init() => timerSystem = systems.GetSystem<TimerSystem>();

    public override bool IsDirty(GenericProps<bool> prevProps, GenericProps<bool> newProps) => prevProps.value != newProps.value;

    public void StartRestartTimer()
    {
        if (timerSystem == null)
        {
            Runtime.Log.Error("Attempting to start a restart timer, but no timer system is present in this game!");
            return;
        }
        Runtime.Log.Info("Starting restart timer.");
        timerSystem.StartTimer(RESTART_GAME_TIMER_KEY, RESTART_GAME_DURATION);
    }

    public void RestartGame() => StartRoutine(RestartRoutine());

    protected override void Update()
    {
        if (timerSystem != null && timerSystem.IsTimerElapsed(RESTART_GAME_TIMER_KEY)) RestartGame();
    }

    private IEnumerator RestartRoutine()
    {
        isRestarting = true;
        var service = RoomService.For(Runtime);
        service?.Disconnect();
        while (service != null && service.IsConnected) yield return null;
        isRestarting = false;
    }
}

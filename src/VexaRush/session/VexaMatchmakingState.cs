using Common.Navigator;
using Common.ReactiveNetworking;
using Common.ReactiveNetworking.Systems;
using Common.Systems;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Race;

namespace VexaRush;

/// <summary>
/// The matchmaking screen (<see cref="States.Matchmaking"/>): the short show between the launchpad and a public
/// race while the master fills the room with bots. It lists the racers as they arrive and shows the time left on
/// the room timer "matchmakingTimer". When its entry ends it confirms the local player's readiness to the master.
/// </summary>
public class VexaMatchmakingState : Component, IState<States>
{
    /// <summary>Length of the entry before the screen confirms readiness.</summary>
    public float entryDuration = 0.5f;

    public SystemsContainer? systems;
    public Label? titleLabel;
    public Label? timerLabel;
    public Label? racersLabel;
    public ISoundCue? matchFoundSound;

    protected VexaReactiveNetworkingSystem? reactiveNetworkingSystem;
    protected VexaRunnerPropsSystem? runnerPropsSystem;
    protected TimerSystem? timerSystem;
    protected VexaMusicSystem? musicSystem;

    /// <summary>Game time at which the screen's show began.</summary>
    public float enterTime;

    public States GetState() => States.Matchmaking;

    protected override void Awake()
    {
        systems ??= SystemsContainer.For(Runtime);
        reactiveNetworkingSystem = systems.GetSystem<VexaReactiveNetworkingSystem>();
        runnerPropsSystem = systems.GetSystem<VexaRunnerPropsSystem>();
        timerSystem = systems.GetSystem<TimerSystem>();
        musicSystem = systems.GetSystem<VexaMusicSystem>();
    }

    public Routine Enter(object? data) => new(EnterRoutine());

    public Routine Exit() => new(ExitRoutine());

    private System.Collections.IEnumerator EnterRoutine()
    {
        enterTime = Runtime.Time.Time;
        Refresh();
        yield return new WaitForSeconds(entryDuration);
        matchFoundSound?.Play();
        musicSystem?.StopMusic();
        var networking = reactiveNetworkingSystem;
        if (networking != null)
            networking.SendTransaction(new Transaction(networking.LocalUser, VexaConstants.Transactions.PLAYER_READY)
                .AddData(VexaConstants.Transactions.PLAYER_READY, true));
    }

    private System.Collections.IEnumerator ExitRoutine()
    {
        yield return null;
    }

    protected override void Update() => Refresh();

    /// <summary>Seconds left on the matchmaking timer, or none when it does not run.</summary>
    public double? SecondsLeft()
    {
        if (timerSystem == null || !timerSystem.Props.timers.TryGetValue(VexaConstants.Keys.MATCHMAKING_TIMER, out var timer)) return null;
        return Math.Max(0, timer.GetTime());
    }

    private void Refresh()
    {
        if (timerLabel != null) timerLabel.Text = SecondsLeft() is { } left ? $"Race starts in {Math.Ceiling(left):0}" : "";
        var networking = reactiveNetworkingSystem;
        if (racersLabel == null || networking == null) return;
        var names = new List<string>();
        foreach (var user in networking.AllUsers)
            names.Add((string.IsNullOrEmpty(user.UserName) ? user.UserId : user.UserName) + (user.IsBotUser ? "" : " *"));
        racersLabel.Text = string.Join("   ", names);
    }
}

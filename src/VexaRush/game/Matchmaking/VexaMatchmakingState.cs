using System.Collections;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Race;
using VexaRush.Race.Display;
using VexaRush.Race.Play;

namespace VexaRush.Game.Matchmaking;

/// <summary>
/// The matchmaking screen (<see cref="States.Matchmaking"/>): the short show between the launchpad and a public
/// race. The party's figures fly in, then the bots one by one, a match-found moment plays, everyone flies off and
/// the screen tells the master the local player is ready. The race starts when the master's timer elapses,
/// whatever the show has reached.
/// </summary>
public class VexaMatchmakingState : Component, IState<States>
{
    public const string SEARCHING_TITLE = "FINDING RACERS";
    public const string FOUND_TITLE = "MATCH FOUND!";

    public SystemsContainer? systems;
    public VexaMatchmakingView? matchmakingView;
    public Transform? cameraTarget;
    public VexaMatchmakingStateTransition? matchmakingStateTransition;
    public ISoundCue? matchFoundSound;
    public Label? titleLabel;
    public Label? timerLabel;

    protected VexaReactiveNetworkingSystem? reactiveNetworkingSystem;
    protected VexaRunnerPropsSystem? runnerPropsSystem;
    protected VexaCameraSystem? cameraSystem;
    protected VexaSceneSkinSystem? sceneSkinSystem;
    protected TimerSystem? timerSystem;
    private IRaceAnalytics? analytics;
    private IRaceMusic? music;
    private bool resolved, subscribed;

    /// <summary>Game time at which the screen's show began.</summary>
    public float enterTime;

    public States GetState() => States.Matchmaking;

    private void Resolve()
    {
        if (resolved) return;
        resolved = true;
        var c = systems ??= SystemsContainer.For(Runtime);
        reactiveNetworkingSystem = c.GetSystem<VexaReactiveNetworkingSystem>();
        runnerPropsSystem = c.GetSystem<VexaRunnerPropsSystem>();
        cameraSystem = c.GetSystem<VexaCameraSystem>();
        sceneSkinSystem = c.GetSystem<VexaSceneSkinSystem>();
        timerSystem = c.GetSystem<TimerSystem>();
        analytics = RaceServices.Find<IRaceAnalytics>(c);
        music = RaceServices.Find<IRaceMusic>(c);
    }

    protected override void Awake() => Resolve();

    protected override void OnEnable()
    {
        Resolve();
        if (reactiveNetworkingSystem == null || subscribed) return;
        reactiveNetworkingSystem.OnUserLeave += OnUserLeave;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        if (reactiveNetworkingSystem == null || !subscribed) return;
        reactiveNetworkingSystem.OnUserLeave -= OnUserLeave;
        subscribed = false;
    }

    public void OnUserLeave(GameUser user) => matchmakingView?.TryUnassignRunner(user);

    public Routine Enter(object? data) => new(EnterRoutine());

    public Routine Exit() => new(ExitRoutine());

    private IEnumerator EnterRoutine()
    {
        Resolve();
        if (titleLabel != null) titleLabel.Text = SEARCHING_TITLE;
        // The transition-in piece starts after this routine in the same step: let it show the scenery first.
        yield return null;
        if (matchmakingStateTransition != null) yield return new WaitForStateTransition(matchmakingStateTransition);

        enterTime = Runtime.Time.Time;
        matchmakingView?.Reset();
        if (cameraTarget != null) cameraSystem?.SetCameraTarget(cameraTarget, System.Numerics.Vector2.Zero, true);
        cameraSystem?.SetOrthographicSize(VexaConstants.HOME_CAMERA_ORTHO_SIZE);
        matchmakingView?.HideAllRunners();
        AddAllInGamePartyMembers();
        yield return new WaitForSeconds(1f);

        // Bots become known a frame or two after the screen changes; each is flown in once.
        var flown = new HashSet<GameUser>();
        while (reactiveNetworkingSystem?.BotUsers.FirstOrDefault(b => !flown.Contains(b)) is { } bot)
        {
            yield return new WaitForSeconds(0.4f + (float)Runtime.Random.NextDouble() * 0.2f);
            flown.Add(bot);
            matchmakingView?.TryAssignRunner(bot);
        }

        matchFoundSound?.Play();
        yield return new WaitForSeconds(1f);

        if (titleLabel != null) titleLabel.Text = FOUND_TITLE;
        matchmakingView?.ShowMatchFound(sceneSkinSystem?.GetSkin());
        yield return new WaitForSeconds(0.5f);

        cameraSystem?.ShakeCamera(VexaConstants.CameraShakeTemplateName.MATCH_FOUND_EFFECT);
        music?.Stop();
        yield return new WaitForSeconds(0.5f);

        var net = reactiveNetworkingSystem;
        if (net == null) yield break;
        foreach (var user in net.AllUsers) matchmakingView?.TryFlyOffRunner(user);
        net.SendTransaction(new Transaction(net.LocalUser, VexaConstants.Transactions.PLAYER_READY)
            .AddData(VexaConstants.Transactions.PLAYER_READY, true));
    }

    /// <summary>Every party member racing this round gets a figure.</summary>
    public void AddAllInGamePartyMembers()
    {
        if (reactiveNetworkingSystem == null || runnerPropsSystem == null) return;
        foreach (var user in reactiveNetworkingSystem.PartyUsers.ToArray())
            if (runnerPropsSystem.IsRunnerInGame(user)) matchmakingView?.TryAssignRunner(user);
    }

    private IEnumerator ExitRoutine()
    {
        if (matchmakingStateTransition != null) yield return new WaitForStateTransition(matchmakingStateTransition);
        matchmakingView?.Reset();
        try
        {
            analytics?.TrackScreenView("Viewed Matchmaking Screen", new Dictionary<string, object?>
            {
                ["numBotsAdded"] = NumBotsAdded(),
                ["duration"] = Runtime.Time.Time - enterTime,
            });
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
    }

    /// <summary>The bots the master actually added to the room.</summary>
    public int NumBotsAdded() => reactiveNetworkingSystem?.BotUsers.Count ?? 0;

    protected override void Update()
    {
        if (timerLabel == null) return;
        timerLabel.Text = SecondsLeft() is { } left ? $"Race starts in {Math.Ceiling(left):0}" : "";
    }

    /// <summary>Seconds left on the matchmaking timer, or none when it does not run.</summary>
    public double? SecondsLeft()
    {
        if (timerSystem == null || !timerSystem.Props.timers.TryGetValue(VexaConstants.Keys.MATCHMAKING_TIMER, out var timer)) return null;
        return Math.Max(0, timer.GetTime());
    }
}

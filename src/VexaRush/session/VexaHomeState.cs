using Common.Navigator;
using Common.ReactiveNetworking;
using Common.Systems;
using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush;

/// <summary>
/// The launchpad screen (<see cref="States.Home"/>): the place between races where each player marks ready.
/// The ready button sends "PlayerReady" with the opposite of the ready flag last received in the player's runner
/// record; when every player is ready the master moves the room on. The mode button asks the master to switch
/// between "race with anyone" and "friends only".
/// </summary>
public class VexaHomeState : Component, IState<States>
{
    public const string PUBLIC_MODE_CAPTION = "race with anyone";
    public const string PRIVATE_MODE_CAPTION = "friends only";

    public SystemsContainer? systems;
    public Button? readyButton;
    public Label? readyLabel;
    public Button? modeButton;
    public Label? modeLabel;
    /// <summary>Who is in the room and who is ready.</summary>
    public Label? squadLabel;

    protected VexaReactiveNetworkingSystem? reactiveNetworkingSystem;
    protected VexaRoundPropsSystem? roundPropsSystem;
    protected VexaRunnerPropsSystem? runnerPropsSystem;
    protected VexaMusicSystem? musicSystem;

    /// <summary>The local player's ready flag as last received in its runner record: the truth used for requests.</summary>
    public bool isPlayerReady;

    public States GetState() => States.Home;

    protected override void Awake()
    {
        systems ??= SystemsContainer.For(Runtime);
        reactiveNetworkingSystem = systems.GetSystem<VexaReactiveNetworkingSystem>();
        roundPropsSystem = systems.GetSystem<VexaRoundPropsSystem>();
        runnerPropsSystem = systems.GetSystem<VexaRunnerPropsSystem>();
        musicSystem = systems.GetSystem<VexaMusicSystem>();
        if (readyButton != null) readyButton.OnClick += OnReadyClicked;
        if (modeButton != null) modeButton.OnClick += OnModeClicked;
    }

    protected override void OnDestroy()
    {
        if (readyButton != null) readyButton.OnClick -= OnReadyClicked;
        if (modeButton != null) modeButton.OnClick -= OnModeClicked;
    }

    public Routine Enter(object? data) => new(EnterRoutine());

    public Routine Exit() => new(ExitRoutine());

    private System.Collections.IEnumerator EnterRoutine()
    {
        Refresh();
        musicSystem?.PlayMusic(VexaMusicSystem.MusicTrack.Home);
        yield return null;
    }

    private System.Collections.IEnumerator ExitRoutine()
    {
        yield return null;
    }

    protected override void Update() => Refresh();

    /// <summary>Sends "PlayerReady" with the opposite of the flag last received.</summary>
    public void OnReadyClicked()
    {
        var networking = reactiveNetworkingSystem;
        if (networking == null) return;
        networking.SendTransaction(new Transaction(networking.LocalUser, VexaConstants.Transactions.PLAYER_READY)
            .AddData(VexaConstants.Transactions.PLAYER_READY, !isPlayerReady));
    }

    /// <summary>Asks the master for the other matchmaking mode.</summary>
    public void OnModeClicked()
    {
        var networking = reactiveNetworkingSystem;
        if (networking == null || roundPropsSystem == null) return;
        string next = roundPropsSystem.Props.MatchmakingMode == VexaConstants.MatchmakingMode.PRIVATE
            ? VexaConstants.MatchmakingMode.PUBLIC
            : VexaConstants.MatchmakingMode.PRIVATE;
        networking.SendTransaction(new Transaction(networking.LocalUser, VexaConstants.Transactions.Matchmaking.ID)
            .AddData(VexaConstants.Transactions.Matchmaking.MODE, next)
            .AddData(VexaConstants.Transactions.Matchmaking.MODE_LAST_ASSIGNEE, networking.LocalUser.UserId));
    }

    private void Refresh()
    {
        var networking = reactiveNetworkingSystem;
        if (networking == null || runnerPropsSystem == null) return;
        isPlayerReady = runnerPropsSystem.IsPlayerReady(networking.LocalUser);
        if (readyLabel != null) readyLabel.Text = isPlayerReady ? "READY!" : "READY?";
        if (modeLabel != null && roundPropsSystem != null)
            modeLabel.Text = roundPropsSystem.Props.MatchmakingMode == VexaConstants.MatchmakingMode.PRIVATE ? PRIVATE_MODE_CAPTION : PUBLIC_MODE_CAPTION;
        if (squadLabel != null)
        {
            var lines = new List<string>();
            foreach (var user in networking.PartyUsers)
            {
                string name = string.IsNullOrEmpty(user.UserName) ? user.UserId : user.UserName;
                lines.Add((runnerPropsSystem.IsPlayerReady(user) ? "[ready] " : "[ ... ] ") + name + (user.IsLocalUser ? " (you)" : ""));
            }
            squadLabel.Text = string.Join("\n", lines);
        }
    }
}

using System.Numerics;
using VexaRush.Engine;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Race.Play;
using VexaRush.Services.Config;
using VexaRush.Services.Startup;

namespace VexaRush.Game.Networking;

/// <summary>
/// The game's room session: the master's game step that moves the room through launchpad, matchmaking, race and
/// end screen; the handling of every request the screens send; runner creation for players and bots; and the
/// character announcement when a room is joined.
/// </summary>
public sealed partial class VexaReactiveNetworkingSystem : ReactiveNetworkingSystem
{
    /// <summary>Party size below which a public race is filled to 4 racers; from it on, to 8.</summary>
    public const int SMALL_PARTY_RACERS = 4;
    public const int LARGE_PARTY_RACERS = 8;
    /// <summary>Padding of the matchmaking timer when it starts from the launchpad (covers the screen change).</summary>
    public const float LAUNCHPAD_MATCHMAKING_PADDING = 4.0f;
    public const float START_COUNTDOWN_DURATION = 5.0f;

    /// <summary>Networked template of a human player's runner.</summary>
    public GameObject? playerRunnerTemplate;
    /// <summary>Networked template of a bot's runner.</summary>
    public GameObject? botRunnerTemplate;

    private VexaRunnerPropsSystem runnerPropsSystem = null!;
    private VexaRoundPropsSystem roundPropsSystem = null!;
    private VexaSceneSkinSystem skinSystem = null!;
    private TimerSystem timerSystem = null!;
    private VexaNavigatorSystem navigatorSystem = null!;
    private FakeUserPropsSystem fakeUserPropsSystem = null!;
    private VexaNetworkObjectSystem? networkObjects;
    private bool isFirstRoom = true;

    /// <summary>The screen the room shows, as the master last wrote it.</summary>
    public States CurrentScreen => navigatorSystem.Props.value;

    public override void Init()
    {
        (Session as ILoadingCanvasTracker)?.TrackRequireLoadingCanvas();
        base.Init();
        timerSystem = systems.GetSystem<TimerSystem>()!;
        runnerPropsSystem = systems.GetSystem<VexaRunnerPropsSystem>()!;
        skinSystem = systems.GetSystem<VexaSceneSkinSystem>()!;
        roundPropsSystem = systems.GetSystem<VexaRoundPropsSystem>()!;
        navigatorSystem = systems.GetSystem<VexaNavigatorSystem>()!;
        fakeUserPropsSystem = systems.GetSystem<FakeUserPropsSystem>()!;
        networkObjects = systems.GetSystem<VexaNetworkObjectSystem>();
        OnUserEnter += HandleOnUserEnter;
        OnUserLeave += HandleOnUserLeave;
    }

    public override void OnJoinedRoom()
    {
        base.OnJoinedRoom();
        // A device without a stored name keeps the nickname it connected with rather than going blank.
        if (Service is { } service && CommonPlayerPrefs.For(Runtime).UserName is { Length: > 0 } name) service.NickName = name;

        var prefs = VexaPlayerPrefs.For(Runtime);
        var characters = systems.GetSystem<VexaCharacterDataSystem>();
        if (characters == null || characters.GetCharacterSkin(prefs.LocalPlayerCharacterId) == null)
            prefs.LocalPlayerCharacterId = VexaCharacterDataSystem.DEFAULT_CHARACTER_ID;
        SendTransaction(new Transaction(LocalUser, VexaConstants.Transactions.CharacterUpdated.ID)
            .AddData(VexaConstants.Transactions.CharacterUpdated.CHARACTER_DATA, prefs.LocalPlayerCharacterId)
            .AddData(VexaConstants.Transactions.CharacterUpdated.COLOR_DATA, prefs.LocalPlayerCharacterPalette));

        if (isFirstRoom)
        {
            isFirstRoom = false;
            (Session as ILoadingCanvasTracker)?.UnTrackRequireLoadingCanvas();
        }
    }

    /// <summary>
    /// Creates a runner through the room service: a player's runner belongs to this device, a bot's to the room
    /// (driven by whoever is master). The owner's user id travels as the creation data.
    /// </summary>
    public VexaRunnerController? SpawnRunner(GameUser owner)
    {
        var template = owner.IsBotUser ? botRunnerTemplate : playerRunnerTemplate;
        if (template == null || networkObjects == null)
        {
            Runtime.Log.Error("Cannot spawn a runner for " + LogText.Of(owner.UserId) + ": no runner template or networked object system");
            return null;
        }
        var start = VexaConstants.RUN_START_POSITION;
        var copy = networkObjects.Create(template.Name, new Vector3(start.X, start.Y, 0f), new object?[] { owner.UserId }, roomObject: owner.IsBotUser);
        return copy?.GetComponent<VexaRunnerController>();
    }

    /// <summary>Destroys a runner's networked object on every device.</summary>
    public void DestroyRunner(VexaRunnerController runner)
    {
        if (networkObjects != null) networkObjects.Destroy(runner.GameObject);
        else Runtime.Destroy(runner.GameObject);
    }

    // Every device notes it, not only the master: when the master itself leaves, the device that takes over learns
    // of the leave before it learns that it is master, and it is its copy of the record that is published next.
    private void HandleOnUserEnter(GameUser user)
    {
        if (navigatorSystem.Props.value == States.Gameplay) roundPropsSystem.SetUserJoined();
    }

    private void HandleOnUserLeave(GameUser user)
    {
        if (navigatorSystem.Props.value == States.Gameplay) roundPropsSystem.SetUserLeft();
    }

    public override void OnMasterClientSwitched(VexaRush.Rooms.RoomPlayer newMaster)
    {
        base.OnMasterClientSwitched(newMaster);
        if (newMaster.IsLocal && navigatorSystem.Props.value == States.Home) tookOverOnLaunchpad = true;
    }

    public override void Message(string eventType, string objectType, IDictionary<string, object?>? eventDict, VexaRush.Rooms.RpcCall info) =>
        base.Message(eventType, objectType, eventDict, info);
}

/*
 * Runs several simulated devices in one RaceRoom and compares the character and palette that each
 * device draws for a player. Helpers reduce a skin view to a (character, palette) pair, so
 * launchpad figures, grid portraits and race runners can all be checked as tuples. A test first
 * brings its devices to the screen it needs, because the views it reads are looked up on that
 * screen. A choice reaches other devices only as the simulation steps, so checks on them wait
 * behind StepUntil with a frame limit.
 */
using VexaRush.Art;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Race.Play;
using VexaRush.Services.Config;
using VexaRush.UI.Figures;
using VexaRush.UI.PlayerGrid;
using static VexaRush.Tests.Scenarios.RaceRoom;

namespace VexaRush.Tests.Scenarios;

/// <summary>A player's character choice as every device in the room draws it.</summary>
public class CharacterScenarios
{
    /// <summary>
    /// A missing view gives (null, -99), which equals no look expected here, so a StepUntil
    /// condition stays false until the view exists instead of throwing.
    /// </summary>
    private static (string? character, int palette) Dress(VexaCharacterSkinView? view) =>
        (view?.CurrentCharacterId, view?.CurrentSkinIndex ?? -99);

    /// <summary>
    /// Looked up on every call because a device builds its game scene afresh on each load; a kept
    /// reference could belong to an old scene.
    /// </summary>
    private static VexaPlayerGrid Grid(ScenarioDevice d) => d.Runtime.Scenes.ActiveScene.FindObjectOfType<VexaPlayerGrid>()!;

    /// <summary>What a device shows of the player: its launchpad figure, its portrait in the grid.</summary>
    private static (string? figure, int figurePalette, string? avatar, int avatarPalette) LaunchpadLook(ScenarioDevice d, ScenarioDevice player)
    {
        // A device holds its own player in localRunnerObject and the other players among the squad
        // members, so the figure is found by a different route in each case. Squad members are
        // matched by user id.
        VexaCharacterSkinView? skin;
        if (d == player) skin = (Home(d).localRunnerObject as VexaUILocalRunnerObject)?.SkinView;
        else skin = Home(d).homeView!.runnerSquad!.Members.OfType<VexaUIRunnerObject>().FirstOrDefault(f => f.AssginedUser?.UserId == player.UserId)?.SkinView;
        var (figure, figurePalette) = Dress(skin);
        // A player without a grid slot yet gives a null avatar, and so the same (null, -99) as a
        // missing figure.
        var avatar = Grid(d).Slots.TryGetValue(player.UserId, out var slot) ? slot.avatar : null;
        return (figure, figurePalette, avatar?.CurrentCharcterId, avatar?.CurrentSkinIndex ?? -99);
    }

    /// <summary>The player opens the character selection, scrolls to rusty, taps orange and confirms.</summary>
    private static void PickRustyInOrange(RaceRoom room, ScenarioDevice player)
    {
        room.Tap(player, Home(player).homeView!.characterSelectionViewSwitchButton[0]);
        // The state alone is not enough: the wait also needs the transition to have ended, so that
        // the scroll and taps below act on a settled screen.
        room.Scenario.StepUntil("the player sees the character selection",
            () => Home(player).ModalNavigator is { CurrentState: LocalState.CharacterSelect, isStateChangeRunning: false }, 60);
        var select = (VexaCharacterSelectState)Home(player).ModalNavigator!.characterSelect!;
        // One step must land on rusty, so this relies on the player's starting character being its
        // neighbour in the list. The wait below is not met otherwise.
        select.scrollView!.Step(1);
        room.Scenario.StepUntil("rusty is in focus", () => select.Current?.CharacterId == "rusty", 60);
        room.Tap(player, select.ColorToggles[(int)CharacterSkin.PalletColors.ORANGE].GetComponent<Engine.UI.Button>());
        // The preview must already use ramp 2 before the choice is confirmed; 2 is also the
        // palette index the callers expect after the done button.
        Assert.All(select.characterSwappers, f => Assert.Same(CharacterPalettes.RampTextures[2], f.ColorRamp));
        room.Tap(player, select.doneButton);
    }

    [Fact]
    public void A_guest_picking_rusty_in_orange_is_drawn_that_way_on_every_device()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 13 });
        var devices = room.AddPlayers("ada", "bo", "cy");
        var bo = devices[1];
        room.WaitForScreen("everyone on the launchpad", States.Home, devices, 600);
        room.Scenario.Step(30);

        PickRustyInOrange(room, bo);

        // The records are awaited before the views, so a timeout here points to the choice not
        // spreading and one in the next wait to the drawing. A user the device does not know yet
        // counts as not ready.
        room.Scenario.StepUntil("every device holds bo's choice", () => devices.All(d =>
        {
            var props = d.Get<VexaRunnerPropsSystem>();
            var user = props.FindUser(bo.UserId);
            return user != null && props.GetCharacter(user) == "rusty" && props.GetSkinIndex(user) == 2;
        }), 120);
        room.Scenario.StepUntil("bo's figure and portrait show it everywhere",
            () => devices.All(d => LaunchpadLook(d, bo) == ("rusty", 2, "rusty", 2)), 120);
        // The choice must also be stored in bo's own preferences, not only shared with the room.
        Assert.Equal(("rusty", 2), (VexaPlayerPrefs.For(bo.Runtime).LocalPlayerCharacterId, VexaPlayerPrefs.For(bo.Runtime).LocalPlayerCharacterPalette));

        room.EveryoneReady(devices);
        room.Scenario.StepUntil("bo's runner exists on every device",
            () => devices.All(d => d.Get<VexaRunnerPropsSystem>().GetRunnerForUser(bo.UserId) != null), 900);
        room.Scenario.Step(5);
        foreach (var d in devices)
        {
            var runner = d.Get<VexaRunnerPropsSystem>().GetRunnerForUser(bo.UserId)!;
            var skin = runner.GetComponentInChildren<VexaCharacterSkinView>()!;
            Assert.Equal(("rusty", 2), Dress(skin));
            // Matching ids do not prove the picture, so the sprite is traced back: its atlas must
            // be rusty's, and the ramp that atlas gives for the sprite's texture must be ramp 2.
            var drawn = skin.spriteRenderer!.Sprite!;
            Assert.Same(CharacterArtLibrary.Find("rusty"), ColorRampShader.AtlasOf(drawn));
            Assert.Same(CharacterPalettes.RampTextures[2], ColorRampShader.AtlasOf(drawn)!.RampOf(drawn.Texture));
        }
    }

    /// <summary>
    /// Guards the capsule on a character change: the door must open, let the new figure out and close behind it
    /// (a door left shut hides the figure's exit; one left open stays open on the launchpad).
    /// </summary>
    [Fact]
    public void A_new_character_steps_out_of_the_capsule_through_a_door_that_opens_and_closes_again()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 14 });
        var devices = room.AddPlayers("ada", "bo");
        var bo = devices[1];
        room.WaitForScreen("everyone on the launchpad", States.Home, devices, 600);
        room.Scenario.Step(30);
        var capsule = (VexaUICapsule)Home(bo).capsule!;
        var door = capsule.animator!;
        var figure = (VexaUILocalRunnerObject)Home(bo).localRunnerObject!;
        Assert.Equal("Closed", door.CurrentStateName);
        var doorStates = new List<string>();
        // Subscribed after the Closed check and before the pick, so the list holds just the
        // transitions that the change causes, including any too short for a wait to catch.
        door.StateEntered += doorStates.Add;

        PickRustyInOrange(room, bo);
        room.Scenario.StepUntil("the door is open", () => capsule.IsOpen && door.CurrentStateName == "Open", 60);
        // The previous wait saw the door open, so Closed here cannot be the state it started in.
        // The last argument describes the door if the wait runs out.
        room.Scenario.StepUntil("the figure is out and the door shut again",
            () => !capsule.IsOpen && door.CurrentStateName == "Closed" && figure.GameObject.ActiveInHierarchy, 240,
            () => $"door {door.CurrentStateName}, entered [{string.Join(", ", doorStates)}]");

        // The exact sequence is compared, so a second opening or a skipped stage fails even though
        // the door ends closed.
        Assert.Equal(new[] { "Opening", "Open", "Closing", "Closed" }, doorStates);
        Assert.Equal("rusty", figure.SkinView?.CurrentCharacterId);
    }

    /// <summary>
    /// A player could not tell their runner from the others (their own name was hidden, and a bot could wear their
    /// character and colour); now every device marks its own runner and the bots look unlike everyone.
    /// </summary>
    [Fact]
    public void In_a_public_race_each_player_finds_their_marked_runner_among_bots_dressed_unlike_anyone()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 17 });
        // The players get different palettes, 4 and 5, so the check for distinct palettes below is
        // not broken by their own choices.
        var ada = room.AddPlayer("ada", configure: rt => { var p = VexaPlayerPrefs.For(rt); p.LocalPlayerCharacterId = "default"; p.LocalPlayerCharacterPalette = 4; });
        var bo = room.AddPlayer("bo", ada, rt => { var p = VexaPlayerPrefs.For(rt); p.LocalPlayerCharacterId = "kiko"; p.LocalPlayerCharacterPalette = 5; });
        var devices = new[] { ada, bo };
        room.EveryoneReady(devices);
        // Without the bot count, a room holding just the two players and their two runners would
        // already satisfy the comparison.
        room.Scenario.StepUntil("every runner exists on every device", () => devices.All(d =>
            RoomSession(d).BotUsers.Count > 0 && d.Get<VexaRunnerPropsSystem>().GetAllRunners().Count == RoomSession(d).AllUsers.Count()), RACE_FRAMES);
        room.Scenario.StepUntil("the race has started", () => devices.All(d => Screen(d) == States.Gameplay && Gameplay(d).localRoundTicked), RACE_FRAMES);

        foreach (var d in devices)
        {
            var runners = d.Get<VexaRunnerPropsSystem>().GetAllRunners();
            var dress = runners.Select(r => (bot: r is VexaBotController, look: Dress(r.GetComponentInChildren<VexaCharacterSkinView>()))).ToList();
            // Palettes must differ across all runners, but characters only among the bots: a bot
            // may share ada's character as long as its palette is not 4.
            Assert.Equal(dress.Count, dress.Select(x => x.look.palette).Distinct().Count());
            var botCharacters = dress.Where(x => x.bot).Select(x => x.look.character).ToList();
            Assert.Equal(botCharacters.Count, botCharacters.Distinct().Count());

            // Single also fails when no runner, or more than one, claims to be local on this
            // device.
            var mine = runners.Single(r => r.IsLocal);
            Assert.Equal(d.UserId, mine.ownerId);
            Assert.True(mine.runnerName!.IsShown && mine.runnerName.IsMarkerShown, $"{d.Name}'s own tag and marker are drawn");
            Assert.Equal(mine.runnerName.localUserColour, mine.runnerName.textMesh!.Color);
            // The first name is expected only when the longer form is null; an empty string would
            // be expected as it is.
            Assert.Equal(RoomSession(d).LocalUser.FirstNameAndLastInitial ?? RoomSession(d).LocalUser.FirstName, mine.runnerName.textMesh.Text);
            Assert.All(runners.Where(r => r != mine), r =>
            {
                Assert.False(r.runnerName!.IsMarkerShown, $"{d.Name} marks {r.ownerId} as well");
                Assert.NotEqual(r.runnerName.localUserColour, r.runnerName.textMesh!.Color);
            });
        }
    }
}

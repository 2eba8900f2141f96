/*
 * Builds a small stage for the launchpad figures that needs no room, because it makes up the users
 * and their runner records itself. Build registers a character system and a records system with
 * the runtime's container, fills the records and the local player's preferences, and then creates
 * the world and the player grid. It ends by starting Arrive, which enters the users into the grid
 * one by one and flies all but the local one into the squad. The records must be filled before
 * Arrive runs, since it reads the ready flags from them.
 */
using System.Numerics;
using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Launchpad;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Services.Config;
using VexaRush.UI.Figures;
using VexaRush.UI.PlayerGrid;

namespace VexaRush.Scenes;

/// <summary>
/// The launchpad figures sandbox: the pad, the capsule and the local figure, with a squad of as many other players
/// as the launch seed says (1 to 7, four by default) flying in, each in another character and colour, every other
/// one ready, and the player grid in its corner. For looking at the figures without a room; not part of the game.
/// </summary>
public static class LaunchpadSandboxScene
{
    private static readonly string[] Names = { "You", "Mira", "Tobias", "Ayo", "Lena", "Kenji", "Sol", "Priya" };

    public static void Build(Scene scene, LaunchOptions options)
    {
        var runtime = scene.Runtime;
        // A missing or non-numeric seed gives 4, and a number is forced into 1 to 7: "0" gives 1
        // and "12" gives 7. With the local user that makes 8 at most, the length of Names.
        int others = int.TryParse(options.Seed, out var n) ? Math.Clamp(n, 1, 7) : 4;
        var sky = scene.CreateObject("Sky").AddComponent<SkyGradient>();
        sky.Top = new Color(24, 26, 70);
        sky.Bottom = new Color(200, 120, 130);
        var camera = scene.CreateObject("Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = VexaConstants.HOME_CAMERA_ORTHO_SIZE;

        var root = scene.CreateObject("Systems");
        var characters = root.CreateChild("Characters").AddComponent<VexaCharacterDataSystem>();
        characters.skins = GameScene.CreateCharacters();
        var records = root.CreateChild("RunnerProps").AddComponent<VexaRunnerPropsSystem>();
        var systems = SystemsContainer.For(runtime);
        SystemsInitializer.Create(root, systems, new Component?[] { characters, records });

        var users = new List<VexaRush.Net.GameUser>();
        for (int i = 0; i <= others; i++)
        {
            var user = new VexaRush.Net.GameUser("user-" + i, Names[i], Names[i], "", "") { IsLocalUser = i == 0 };
            // The index alone decides the look, so a seed shows the same squad on each start. User
            // 1 gets the character at index 2 and palette 5 (each wrapped to its list's length)
            // and is ready, as odd indexes are.
            records.Props[user] = new VexaRunnerProps
            {
                CharacterId = characters.skins[(i + 1) % characters.skins.Length].Id,
                SkinIndex = (i * 3 + 2) % CharacterPalettes.Count,
                PlayerReady = i % 2 == 1,
            };
            users.Add(user);
        }
        // The local player's choice is copied from record 0 before the local figure is created, so
        // preferences and record agree.
        var prefs = VexaPlayerPrefs.For(runtime);
        prefs.LocalPlayerCharacterId = records.Props[users[0]].CharacterId;
        prefs.LocalPlayerCharacterPalette = records.Props[users[0]].SkinIndex;

        var world = scene.CreateObject("LaunchpadWorld");
        world.Transform.Position = new Vector3(0, -VexaConstants.HOME_SCREEN_CAMERA_OFFSET_Y, 0);
        world.AddComponent<LaunchpadScenery>().deckY = VexaHomeScreenBuilder.DECK_Y;
        var capsule = world.CreateChild("Capsule");
        capsule.Transform.LocalPosition = VexaHomeScreenBuilder.CAPSULE_POS;
        VexaUICapsule.Create(capsule, 5);
        var local = world.CreateChild("LocalRunner");
        local.Transform.LocalPosition = VexaHomeScreenBuilder.LOCAL_RUNNER_POS;
        VexaUILocalRunnerObject.Create(local, systems, Vector3.Zero, VexaHomeScreenBuilder.LOCAL_RUNNER_SCALE);
        var squad = world.CreateChild("Squad").AddComponent<VexaUIRunnerSquad>();
        squad.systems = systems;
        squad.figureTemplate = VexaUIRunnerObject.CreateTemplate(systems, 10);

        var canvas = UIFactory.CreateCanvas(scene, "Canvas", 10);
        var grid = VexaPlayerGridBuilder.Build(canvas, systems, compact: true);
        grid.GetComponent<UIRect>()!.Anchor(new Vector2(0f, 0f), new Vector2(24, 104), new Vector2(306, 186));
        runtime.Routines.Start(Arrive(grid, squad, users, local.GetComponent<VexaUILocalRunnerObject>()!), grid);
    }

    private static System.Collections.IEnumerator Arrive(VexaPlayerGrid grid, VexaUIRunnerSquad squad, List<VexaRush.Net.GameUser> users, VexaUILocalRunnerObject local)
    {
        // Lets a frame pass before the figures and the grid built above are used.
        yield return null;
        local.SkinView?.SetUser(users[0].UserId);
        var paths = VexaHomeScreenBuilder.EntryPaths();
        var records = SystemsContainer.For(grid.Runtime).GetSystem<VexaRunnerPropsSystem>()!;
        foreach (var user in users)
        {
            grid.OnUserEnter(user);
            if (user.IsLocalUser) continue;
            var figure = squad.TryAddMember(user);
            // Read after the add, so the first figure takes path 0; the local user was skipped and
            // uses up no path.
            var path = paths[squad.Members.Count - 1];
            bool ready = records.Props[user].PlayerReady;
            // The path points are relative to the squad, so its position is added to both ends.
            // The ready flag picks both the state and the place where the flight ends.
            figure?.FlyIn(ready ? VexaHomeView.RUNNER_OBJECT_READY_STATE : VexaHomeView.RUNNER_OBJECT_JOINED_STATE, path.startingPos + grid.Runtime.Scenes.ActiveScene.FindObjectOfType<VexaUIRunnerSquad>()!.Transform.Position, (ready ? path.readyPos : path.joinedPos) + squad.Transform.Position, null, ready);
            squad.ScaleMembers(VexaHomeScreenBuilder.SQUAD_SCALING_FACTOR);
            yield return new WaitForSeconds(0.15f);
        }
    }
}

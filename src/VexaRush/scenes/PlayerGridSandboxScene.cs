/*
 * Shows the player grid filled with invented users, without a room. Build registers the character
 * and records systems, gives each user a record, and creates a title and the grid on one canvas.
 * It then starts Arrive, which waits a frame and enters all users at once. The records are written
 * first, so they are there when the users enter.
 */
using System.Numerics;
using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Records;
using VexaRush.Net;
using VexaRush.UI.PlayerGrid;

namespace VexaRush.Scenes;

/// <summary>
/// The player grid sandbox: the grid over the dusk sky with as many people as the launch seed says (1 to 8, four by
/// default), each in another character and colour, some of them ready; alone, the second slot invites. For
/// development, not part of the game.
/// </summary>
public static class PlayerGridSandboxScene
{
    private static readonly string[] Names = { "You", "Mira", "Tobias", "Ayo", "Lena", "Kenji", "Sol", "Priya" };

    public static void Build(Scene scene, LaunchOptions options)
    {
        var runtime = scene.Runtime;
        // No number gives 4; others are forced into 1 to 8, so "20" gives 8, as many as Names
        // holds.
        int count = int.TryParse(options.Seed, out var n) ? Math.Clamp(n, 1, 8) : 4;
        var sky = scene.CreateObject("Sky").AddComponent<SkyGradient>();
        sky.Top = new Color(34, 40, 96);
        sky.Bottom = new Color(240, 150, 120);
        scene.CreateObject("Camera").AddComponent<Camera2D>();

        var root = scene.CreateObject("Systems");
        var characters = root.CreateChild("Characters").AddComponent<VexaCharacterDataSystem>();
        characters.skins = GameScene.CreateCharacters();
        var records = root.CreateChild("RunnerProps").AddComponent<VexaRunnerPropsSystem>();
        var systems = SystemsContainer.For(runtime);
        SystemsInitializer.Create(root, systems, new Component?[] { characters, records });

        var users = new List<GameUser>();
        for (int i = 0; i < count; i++)
        {
            var user = new GameUser("user-" + i, Names[i], Names[i], "", "") { IsLocalUser = i == 0 };
            // Everything follows from the index: user 1 gets character 1 and palette 4 (each
            // wrapped to its list's length). Users 1, 4 and 7 are ready, so the default four show
            // one ready player.
            records.Props[user] = new VexaRunnerProps
            {
                CharacterId = characters.skins[i % characters.skins.Length].Id,
                SkinIndex = (i * 3 + 1) % CharacterPalettes.Count,
                PlayerReady = i % 3 == 1,
            };
            users.Add(user);
        }

        var canvas = UIFactory.CreateCanvas(scene, "Canvas", 10);
        var title = UIFactory.Label(canvas, count + (count == 1 ? " RACER" : " RACERS"), 40, null, TextAlign.Center, TextFont.Bold, "Title");
        title.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(600, 60));
        var grid = VexaPlayerGridBuilder.Build(canvas, systems);
        grid.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(660, 330));
        runtime.Routines.Start(Arrive(grid, users), grid);
    }

    private static System.Collections.IEnumerator Arrive(VexaPlayerGrid grid, List<GameUser> users)
    {
        yield return null;
        foreach (var user in users) grid.OnUserEnter(user);
        // Avatar 1 is the second slot, which is free only when the local user is alone.
        if (users.Count == 1) grid.playerGridAvatars[1].StartPulse();
    }
}

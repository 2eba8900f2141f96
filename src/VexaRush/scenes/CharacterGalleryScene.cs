/*
 * Lays out a static sheet of character art under a fixed camera, with no game systems running.
 * Build goes through the atlases twice, giving each row one character in one palette: first the
 * poses named in Shown from left to right, then a portrait on a disc at the right edge.
 */
using System.Numerics;
using VexaRush.Art;
using VexaRush.Engine;

namespace VexaRush.Scenes;

/// <summary>
/// The character sandbox: every character in a row of its frames, each row in another palette (the launch seed,
/// if a number, picks the first palette), and a column of portraits. For looking at the art, not part of the game.
/// </summary>
public static class CharacterGalleryScene
{
    /// <summary>
    /// Frame names looked up in every atlas, one column each; 17 columns at 1.05 apart run from x =
    /// -8.6 to 8.2, just short of the portraits at 9.4.
    /// </summary>
    private static readonly string[] Shown =
    {
        "idle_0", "run_0", "run_2", "run_4", "run_6", "jump_0", "fall_0", "splat_0", "frozen_0",
        "stunned_0", "shocked_0", "jetpack_0", "finish_0", "flavour_1", "startgame_2", "startgame_4", "capsuleexit_2",
    };

    public static void Build(Scene scene, LaunchOptions options)
    {
        // A missing or non-numeric seed starts at palette 0.
        int first = int.TryParse(options.Seed, out var n) ? n : 0;
        var sky = scene.CreateObject("Sky").AddComponent<SkyGradient>();
        sky.Top = new Color(34, 40, 96);
        sky.Bottom = new Color(240, 150, 120);
        var camera = scene.CreateObject("Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = 5.4f;
        camera.Transform.Position = new Vector3(0.4f, 0, -10);

        var atlases = CharacterArtLibrary.All;
        for (int row = 0; row < atlases.Count * 2; row++)
        {
            var atlas = atlases[row % atlases.Count];
            // The palette moves on with every row while the atlas wraps around, so with seed 3 row
            // 2 asks for palette 5, wrapped by the palette count.
            int palette = (first + row) % CharacterPalettes.Count;
            var ramp = CharacterPalettes.RampTextures[palette];
            float y = 4.1f - row * 1.62f;
            for (int col = 0; col < Shown.Length; col++)
            {
                var figure = scene.CreateObject($"{atlas.CharacterId}-{Shown[col]}");
                figure.Transform.Position = new Vector3(-8.6f + col * 1.05f, y, 0);
                figure.AddComponent<SpriteRenderer>().Sprite = atlas.GetSprite(Shown[col], ramp);
            }
            var back = scene.CreateObject("PortraitBack");
            back.Transform.Position = new Vector3(9.4f, y, 0);
            var disc = back.AddComponent<ShapeRenderer>();
            disc.Shape = ShapeKind.Circle;
            disc.Size = new Vector2(1.3f, 1.3f);
            disc.Color = CharacterPalettes.AccentColours[palette];
            var portrait = scene.CreateObject("Portrait");
            portrait.Transform.Position = new Vector3(9.4f, y, 0);
            // Scales one atlas cell to the disc's 1.3 units.
            portrait.Transform.LocalScale = new Vector3(1.3f / (CharacterSpriteAtlas.CELL / CharacterSpriteAtlas.PIXELS_PER_UNIT));
            var sprite = atlas.GetSprite(RunnerFrames.PORTRAIT + "_0", ramp)!;
            // Same texture and rectangle as the atlas sprite, but pivoted at its middle so that
            // the portrait centres on the disc.
            portrait.AddComponent<SpriteRenderer>().Sprite = new Sprite(sprite.Texture, sprite.Rect, new Vector2(0.5f, 0.5f), sprite.PixelsPerUnit, sprite.Name);
        }
    }
}

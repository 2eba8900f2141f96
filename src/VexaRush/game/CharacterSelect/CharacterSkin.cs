using System.Numerics;
using VexaRush.Art;
using VexaRush.Engine;

namespace VexaRush.Game.CharacterSelect;

/// <summary>
/// One character of the catalogue: the id carried in records and preferences, the name the selection shows, its
/// colour palettes (ramps) with one accent colour each, its frames, and how its portrait is placed.
/// </summary>
public sealed class CharacterSkin
{
    /// <summary>Names of the palette indices.</summary>
    public enum PalletColors
    {
        GREY = 0,
        RED = 1,
        ORANGE = 2,
        YELLOW = 3,
        GREEN = 4,
        BLUE = 5,
        PINK = 6,
        PURPLE = 7,
    }

    public string Id = VexaCharacterDataSystem.DEFAULT_CHARACTER_ID;
    public string Name = "";
    public Texture[] Palettes = Array.Empty<Texture>();
    public Color[] AccentColours = Array.Empty<Color>();
    public CharacterSpriteAtlas? SpriteAtlas;
    public Vector2 Scale = Vector2.One;
    public Vector2 Offset = Vector2.Zero;

    /// <summary>A catalogue entry for one of the drawn characters, in all eight palettes.</summary>
    public static CharacterSkin FromArt(CharacterSpriteAtlas atlas, Vector2? scale = null, Vector2? offset = null) => new()
    {
        Id = atlas.CharacterId,
        Name = atlas.DisplayName,
        Palettes = CharacterPalettes.RampTextures.ToArray(),
        AccentColours = CharacterPalettes.AccentColours.ToArray(),
        SpriteAtlas = atlas,
        Scale = scale ?? Vector2.One,
        Offset = offset ?? Vector2.Zero,
    };
}

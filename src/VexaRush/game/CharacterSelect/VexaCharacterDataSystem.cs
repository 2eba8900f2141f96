using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Game.CharacterSelect;

/// <summary>
/// The character catalogue: palettes, accent colours and frames of every character, and a reference-counted cache
/// of each character's frames. The master dresses bots from it and a device checks its stored character against it
/// when it joins a room.
/// </summary>
public class VexaCharacterDataSystem : Component, ISystem
{
    public const string COLOR_SWAPPER_TEXTURE_NAME = ColorRampShader.COLOR_RAMP_PROPERTY;
    public const string DEFAULT_CHARACTER_ID = "default";

    /// <summary>The frames of one character while anyone shows them.</summary>
    public sealed class SpriteCache
    {
        public int RefCount;
        public readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
        public CharacterSpriteAtlas SpriteAtlas = null!;
    }

    public SystemsContainer systems { get; set; } = null!;

    /// <summary>The catalogue, in catalogue order, set on the scene object.</summary>
    public CharacterSkin[] skins = { new() { Id = DEFAULT_CHARACTER_ID, Name = "Vexa", Palettes = CharacterPalettes.RampTextures.ToArray(), AccentColours = CharacterPalettes.AccentColours.ToArray() } };

    private readonly Dictionary<string, SpriteCache> spriteCaches = new(StringComparer.Ordinal);

    public IReadOnlyList<CharacterSkin> Skins => skins;

    /// <summary>The cache entry of a character, for tests and tools: none before the first reference.</summary>
    public SpriteCache? GetSpriteCache(string? characterId) =>
        characterId != null && spriteCaches.TryGetValue(characterId, out var c) ? c : null;

    /// <summary>The first catalogue entry with that id, or none.</summary>
    public CharacterSkin? GetCharacterSkin(string? characterId)
    {
        if (characterId == null) return null;
        foreach (var s in skins)
            if (s.Id == characterId) return s;
        return null;
    }

    /// <summary>The palette of a character by index; none for an unknown character or an index out of range.</summary>
    public Texture? GetPalette(string? characterId, int skinIndex)
    {
        var skin = GetCharacterSkin(characterId);
        if (skin == null || skinIndex < 0 || skinIndex >= skin.Palettes.Length) return null;
        CheckCounts(skin);
        return skin.Palettes[skinIndex];
    }

    /// <summary>The accent colour of a character's palette; magenta for an unknown character or an index out of range.</summary>
    public Color GetAccentColour(string? characterId, int skinIndex)
    {
        var magenta = new Color(255, 0, 255);
        var skin = GetCharacterSkin(characterId);
        if (skin == null || skinIndex < 0 || skinIndex >= skin.AccentColours.Length) return magenta;
        CheckCounts(skin);
        return skin.AccentColours[skinIndex];
    }

    private void CheckCounts(CharacterSkin skin)
    {
        if (skin.Palettes.Length != skin.AccentColours.Length)
            Runtime.Log.Error(string.Format("Character {0} does not have the right number of pallets or accent colours", skin.Id));
    }

    /// <summary>A uniformly chosen character and one of its palettes, from the device's general random source.</summary>
    public (string characterId, int paletteIndex) GetRandomSkin()
    {
        if (skins.Length == 0) return (DEFAULT_CHARACTER_ID, 0);
        var c = skins[Runtime.Random.Next(skins.Length)];
        return (c.Id, Runtime.Random.Next(Math.Max(1, c.Palettes.Length)));
    }

    /// <summary>
    /// A character and palette for a bot, chosen to stand apart from what the room's runners already wear: first a
    /// colour that fewest runners wear (so no two share one while the catalogue has colours left), then a character
    /// that fewest other bots wear, then one that fewest humans wear; ties are drawn from the general random source.
    /// </summary>
    public (string characterId, int paletteIndex) GetDistinctSkin(IReadOnlyCollection<(string characterId, int paletteIndex, bool isBot)> worn)
    {
        if (skins.Length == 0) return (DEFAULT_CHARACTER_ID, 0);
        (string id, int palette) best = (skins[0].Id, 0);
        (int colour, int botCharacter, int humanCharacter) bestScore = (int.MaxValue, int.MaxValue, int.MaxValue);
        int ties = 0;
        foreach (var skin in skins)
        {
            int botCharacter = 0, humanCharacter = 0;
            foreach (var w in worn)
                if (w.characterId == skin.Id)
                {
                    if (w.isBot) botCharacter++;
                    else humanCharacter++;
                }
            for (int palette = 0; palette < Math.Max(1, skin.Palettes.Length); palette++)
            {
                int colour = 0;
                foreach (var w in worn)
                    if (w.paletteIndex == palette) colour++;
                var score = (colour, botCharacter, humanCharacter);
                int order = Compare(score, bestScore);
                if (order > 0) continue;
                // Reservoir draw among equal candidates keeps every tie equally likely.
                ties = order < 0 ? 1 : ties + 1;
                if (order < 0 || Runtime.Random.Next(ties) == 0)
                {
                    best = (skin.Id, palette);
                    bestScore = score;
                }
            }
        }
        return best;

        static int Compare((int, int, int) a, (int, int, int) b) => a.CompareTo(b);
    }

    /// <summary>Opens a use of a character's frames.</summary>
    public void BeginSpriteCacheRef(string? characterId)
    {
        if (string.IsNullOrEmpty(characterId)) return;
        if (!spriteCaches.ContainsKey(characterId) && GetCharacterSkin(characterId)?.SpriteAtlas is { } atlas)
            spriteCaches[characterId] = new SpriteCache { SpriteAtlas = atlas };
        if (spriteCaches.TryGetValue(characterId, out var cache)) cache.RefCount++;
    }

    /// <summary>Closes a use; the last one lets the frames go (the entry stays for the next use).</summary>
    public void EndSpriteCacheRef(string? characterId)
    {
        if (string.IsNullOrEmpty(characterId) || !spriteCaches.TryGetValue(characterId, out var cache)) return;
        cache.RefCount--;
        if (cache.RefCount == 0) cache.sprites.Clear();
    }

    /// <summary>A character's frame by name, kept from the first request while the character is in use; none without a use or for a name it lacks.</summary>
    public Sprite? GetCharacterSprite(string? characterId, string? spriteName)
    {
        if (characterId == null || spriteName == null || !spriteCaches.TryGetValue(characterId, out var cache)) return null;
        if (cache.sprites.TryGetValue(spriteName, out var sprite)) return sprite;
        var skin = GetCharacterSkin(characterId);
        var ramp = skin != null && skin.Palettes.Length > 0 ? skin.Palettes[0] : CharacterPalettes.RampTextures[0];
        sprite = cache.SpriteAtlas.GetSprite(spriteName, ramp);
        if (sprite != null) cache.sprites[spriteName] = sprite;
        return sprite;
    }

    public CharacterSpriteAtlas? GetCharacterAtlas(string? characterId) => GetCharacterSkin(characterId)?.SpriteAtlas;
}

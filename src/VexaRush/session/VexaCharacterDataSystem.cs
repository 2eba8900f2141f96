using Common.Systems;
using VexaRush.Engine;

namespace VexaRush;

/// <summary>One character of the catalogue: its id and how many colour palettes it comes in.</summary>
public sealed class VexaCharacterSkin
{
    public string id = "default";
    public string displayName = "";
    public int paletteCount = 1;

    public VexaCharacterSkin() { }

    public VexaCharacterSkin(string id, int paletteCount, string displayName = "")
    {
        this.id = id;
        this.paletteCount = paletteCount;
        this.displayName = displayName;
    }
}

/// <summary>
/// The character catalogue: which characters exist and their palettes. The master dresses bots from it and a
/// device checks its stored character against it when it joins a room.
/// </summary>
public class VexaCharacterDataSystem : Component, ISystem
{
    public const string DEFAULT_CHARACTER_ID = "default";

    public SystemsContainer systems { get; set; } = null!;

    /// <summary>The catalogue, set on the scene object.</summary>
    public List<VexaCharacterSkin> characters = new() { new VexaCharacterSkin(DEFAULT_CHARACTER_ID, 1) };

    /// <summary>The catalogue entry with that id, or none.</summary>
    public VexaCharacterSkin? GetCharacterSkin(string? id)
    {
        if (id == null) return null;
        foreach (var c in characters)
            if (c.id == id) return c;
        return null;
    }

    /// <summary>A uniformly chosen character and one of its palettes, from the device's general random source.</summary>
    public (string characterId, int paletteIndex) GetRandomSkin()
    {
        if (characters.Count == 0) return (DEFAULT_CHARACTER_ID, 0);
        var c = characters[Runtime.Random.Next(characters.Count)];
        return (c.id, Runtime.Random.Next(Math.Max(1, c.paletteCount)));
    }
}

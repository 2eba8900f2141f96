using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>
/// The characters the game draws, with their atlases. The frames are pure pictures made once per process and
/// shared by its devices; <see cref="WarmUp"/> draws them on worker threads so that the first screen that shows a
/// figure does not wait for them.
/// </summary>
public static class CharacterArtLibrary
{
    private static readonly CharacterDesign[] Designs = { new VexaCharacterArt(), new RustyCharacterArt(), new KikoCharacterArt() };
    private static readonly CharacterSpriteAtlas[] Atlases = Designs.Select(d => new CharacterSpriteAtlas(d)).ToArray();
    private static int warmedUp;

    /// <summary>Every character, in catalogue order; the first is the default runner.</summary>
    public static IReadOnlyList<CharacterSpriteAtlas> All => Atlases;

    public static CharacterSpriteAtlas? Find(string? characterId)
    {
        foreach (var a in Atlases)
            if (a.CharacterId == characterId) return a;
        return null;
    }

    public static CharacterSpriteAtlas Default => Atlases[0];

    /// <summary>Starts drawing every character's frames and the first palette on worker threads; later calls do nothing.</summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref warmedUp, 1) == 1) return;
        foreach (var atlas in Atlases)
            _ = Task.Run(() =>
            {
                atlas.Prepare();
                _ = atlas.GetSprite(RunnerFrames.FrameName(RunnerFrames.IDLE, 0), CharacterPalettes.RampTextures[0])?.Texture.Pixels;
            });
    }

    /// <summary>The default runner's frame of a name, in the first palette: what the animation clips play.</summary>
    public static Sprite? DefaultFrame(string name) => Default.GetSprite(name, CharacterPalettes.RampTextures[0]);
}

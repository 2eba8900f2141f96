using System.Runtime.CompilerServices;
using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>
/// What the "_ColorRamp" texture property does to a character's picture: the same frame, coloured through the
/// ramp. The colouring is done when the frame's palette is first used (<see cref="CharacterSpriteAtlas"/>), so
/// drawing needs no shader and works headless. Pictures that are not a character's frame are left as they are.
/// </summary>
public static class ColorRampShader
{
    public const string COLOR_RAMP_PROPERTY = "_ColorRamp";

    private static readonly ConditionalWeakTable<Texture, CharacterSpriteAtlas> Owners = new();

    internal static void Register(Texture texture, CharacterSpriteAtlas atlas) => Owners.AddOrUpdate(texture, atlas);

    /// <summary>The atlas a frame belongs to, or none.</summary>
    public static CharacterSpriteAtlas? AtlasOf(Sprite? sprite) =>
        sprite != null && Owners.TryGetValue(sprite.Texture, out var atlas) ? atlas : null;

    /// <summary>The frame coloured through a ramp; without a ramp, or for a picture that is no character frame, the picture itself.</summary>
    public static Sprite? Apply(Sprite? sprite, Texture? ramp)
    {
        if (sprite == null || ramp == null) return sprite;
        var atlas = AtlasOf(sprite);
        if (atlas == null) return sprite;
        return atlas.GetSprite(sprite.Name, ramp) ?? sprite;
    }
}

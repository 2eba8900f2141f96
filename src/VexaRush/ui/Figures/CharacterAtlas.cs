using VexaRush.Art;

namespace VexaRush.UI.Figures;

/// <summary>One character's frames for <see cref="VexaAnimationSpriteSwapper"/>: the character id and its atlas.</summary>
public sealed class CharacterAtlas
{
    public string Name = "";
    public CharacterSpriteAtlas? SpriteAtlas;
}

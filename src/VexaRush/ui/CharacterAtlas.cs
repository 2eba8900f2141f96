using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.Records;
using VexaRush.Net;

namespace VexaRush.UI;

/// <summary>One character's frames for <see cref="VexaAnimationSpriteSwapper"/>: the character id and its atlas.</summary>
public sealed class CharacterAtlas
{
    public string Name = "";
    public CharacterSpriteAtlas? SpriteAtlas;
}

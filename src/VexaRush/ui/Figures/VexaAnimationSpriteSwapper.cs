using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.Records;
using VexaRush.Net;

namespace VexaRush.UI.Figures;

/// <summary>
/// A networked figure drawn with a sprite renderer: it takes its owner's character from the runner records before
/// its first frame, and after each frame's animation shows that character's frame of the drawn frame's name.
/// </summary>
public sealed class VexaAnimationSpriteSwapper : Component
{
    public SpriteRenderer? spriteRenderer;
    public CharacterAtlas[] characterAtlases = Array.Empty<CharacterAtlas>();
    public NetworkView? networkView;
    public SystemsContainer? systems;

    private string? lastSwapName;
    private CharacterAtlas? currentCharacterAtlas;

    public CharacterAtlas? CurrentCharacterAtlas => currentCharacterAtlas;

    protected override void Start()
    {
        systems ??= SystemsContainer.For(Runtime);
        networkView ??= GetComponentInParent<NetworkView>();
        var owner = OwnerOf(networkView);
        var records = systems.GetSystem<VexaRunnerPropsSystem>();
        if (owner == null || records == null) return;
        var id = records.GetCharacter(owner);
        if (string.IsNullOrEmpty(id)) return;
        currentCharacterAtlas = characterAtlases.FirstOrDefault(a => a.Name == id);
    }

    private GameUser? OwnerOf(NetworkView? view)
    {
        var obj = view?.Object;
        var networking = systems?.GetSystem<ReactiveNetworkingSystem>();
        if (obj == null || networking == null) return null;
        foreach (var user in networking.PartyUsers)
            if (user.roomPlayer?.ActorNumber == obj.OwnerActor) return user;
        return null;
    }

    /// <summary>Picks the atlas of a character directly (figures that are not networked, tests).</summary>
    public void UseCharacter(string characterId) => currentCharacterAtlas = characterAtlases.FirstOrDefault(a => a.Name == characterId);

    protected override void LateUpdate()
    {
        var atlas = currentCharacterAtlas?.SpriteAtlas;
        var drawn = spriteRenderer?.Sprite;
        if (atlas == null || drawn == null) return;
        var ramp = ColorRampShader.AtlasOf(drawn)?.RampOf(drawn.Texture) ?? CharacterPalettes.RampTextures[0];
        var found = atlas.GetSprite(drawn.Name, ramp);
        if (found != null) lastSwapName = drawn.Name;
        else if (lastSwapName != null) found = atlas.GetSprite(lastSwapName, ramp);
        if (found != null) spriteRenderer!.Sprite = found;
    }
}

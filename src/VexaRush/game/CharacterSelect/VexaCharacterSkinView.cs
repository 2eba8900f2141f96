using VexaRush.Art;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Race.Play;

namespace VexaRush.Game.CharacterSelect;

/// <summary>
/// Draws a player's runner or figure as the player's character in the player's palette: the animation keeps
/// playing the default runner's frames, and after each frame's animation the drawn frame is replaced by the
/// character's frame of the same name, coloured through the palette. Follows the player's runner record.
/// </summary>
public class VexaCharacterSkinView : PlayerPropsSystemView<VexaRunnerPropsSystem, VexaRunnerProps>, IRunnerCharacterSkin
{
    public SpriteRenderer? spriteRenderer;
    /// <summary>Draws this character whatever the record says (the selection's figures).</summary>
    public string? overrideCharacter;
    /// <summary>Draws this palette whatever the record says.</summary>
    public Texture? overrideTexture;

    /// <summary>The renderer's own "_ColorRamp": the palette its frames are coloured through.</summary>
    private Texture? colorRamp;
    private string? lastSwapName;
    private string? currentCharacterId;
    private int currentSkinIndex = -1;
    private string? userId;
    private VexaReactiveNetworkingSystem? newtorkingSystem;
    private VexaCharacterDataSystem? characterDataSystem;
    private bool sortingRaised;

    public string? CurrentCharacterId => currentCharacterId;
    public int CurrentSkinIndex => currentSkinIndex;
    public Texture? ColorRamp => colorRamp;
    public string? UserId => userId;

    protected override void Awake()
    {
        systems ??= VexaRush.Core.SystemsContainer.For(Runtime);
        newtorkingSystem = systems.GetSystem<VexaReactiveNetworkingSystem>();
    }

    private VexaCharacterDataSystem? Characters => characterDataSystem ??= systems?.GetSystem<VexaCharacterDataSystem>();

    public void SetUser(string userId)
    {
        this.userId = userId;
        string id = VexaCharacterDataSystem.DEFAULT_CHARACTER_ID;
        int index = 0;
        propsSystem ??= systems?.GetSystem<VexaRunnerPropsSystem>();
        var user = FindUser(userId);
        if (user != null)
        {
            if (user.IsLocalUser && spriteRenderer != null && !sortingRaised)
            {
                sortingRaised = true;
                spriteRenderer.SortingOrder += 1;
            }
            if (propsSystem != null && propsSystem.HasProps(user) && propsSystem[user].CharacterId is { Length: > 0 } recorded)
            {
                id = recorded;
                index = Math.Max(0, propsSystem[user].SkinIndex);
            }
        }
        SetCharacter(id);
        SetPallet(index);
    }

    private GameUser? FindUser(string id)
    {
        if (newtorkingSystem != null)
        {
            foreach (var u in newtorkingSystem.PartyUsers)
                if (u.UserId == id) return u;
            foreach (var u in newtorkingSystem.BotUsers)
                if (u.UserId == id) return u;
        }
        return propsSystem?.FindUser(id);
    }

    public void SetCharacter(string? characterId)
    {
        if (currentCharacterId == characterId) return;
        if (!string.IsNullOrEmpty(currentCharacterId)) Characters?.EndSpriteCacheRef(currentCharacterId);
        currentCharacterId = characterId;
        if (!string.IsNullOrEmpty(characterId)) Characters?.BeginSpriteCacheRef(characterId);
    }

    public void SetPallet(int skinIndex)
    {
        currentSkinIndex = skinIndex;
        if (Characters?.GetPalette(currentCharacterId, skinIndex) is { } palette) SetPallet(palette);
    }

    public void SetPallet(Texture? palette)
    {
        if (palette == null || spriteRenderer == null) return;
        colorRamp = palette;
    }

    protected override void OnPropsUpdated(GameUser user, VexaRunnerProps oldProps, VexaRunnerProps newProps)
    {
        if (userId == null || user.UserId != userId) return;
        if (newProps.CharacterId != currentCharacterId) SetCharacter(newProps.CharacterId);
        else if (newProps.SkinIndex == currentSkinIndex) return;
        if (Characters?.GetPalette(newProps.CharacterId, newProps.SkinIndex) is { } palette) SetPallet(palette);
        currentSkinIndex = newProps.SkinIndex;
    }

    protected override void OnPlayerJoined(GameUser user, VexaRunnerProps props) { }

    protected override void OnPlayerLeft(GameUser user, VexaRunnerProps props) { }

    protected override void LateUpdate() => Swap();

    /// <summary>Replaces the drawn frame by the character's frame of the same name, in the palette.</summary>
    public void Swap()
    {
        if (!string.IsNullOrEmpty(overrideCharacter) && overrideCharacter != currentCharacterId) SetCharacter(overrideCharacter);
        if (overrideTexture != null) SetPallet(overrideTexture);
        var drawn = spriteRenderer?.Sprite;
        if (spriteRenderer == null || string.IsNullOrEmpty(currentCharacterId) || drawn == null) return;
        var characters = Characters;
        var swapped = characters?.GetCharacterSprite(currentCharacterId, drawn.Name);
        if (swapped != null) lastSwapName = drawn.Name;
        else if (lastSwapName != null) swapped = characters?.GetCharacterSprite(currentCharacterId, lastSwapName);
        // A character without frames keeps the default runner's, still in the palette.
        spriteRenderer.Sprite = ColorRampShader.Apply(swapped ?? drawn, colorRamp);
    }

    protected override void OnDestroy() => SetCharacter(null);
}

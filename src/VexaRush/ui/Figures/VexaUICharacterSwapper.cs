using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Engine.UI;
using VexaRush.Game.CharacterSelect;

namespace VexaRush.UI.Figures;

/// <summary>
/// One character figure of the character selection: an image animated with the default runner's frames, swapped
/// every frame for the same-named frame of its character and coloured through its own palette.
/// </summary>
public sealed class VexaUICharacterSwapper : Component
{
    public const string ANIMATOR_CHARACTER_SELECTED_BOOL = "selected";

    public Image? image;
    public AnimationController? animator;
    public SystemsContainer? systems;

    private string? lastSwapName;
    private string? referencedId;
    private VexaCharacterDataSystem? characterDataSystem;
    private bool isSelected;
    /// <summary>The image's own "_ColorRamp", so that its palette leaves other images alone.</summary>
    private Texture? colorRamp;

    public string? CharacterId { get; set; }
    public Texture? ColorRamp => colorRamp;
    public bool IsSelected => isSelected;

    public void Init(string characterId, Texture? palette)
    {
        CharacterId = characterId;
        EnsureReference();
        SetColorPalette(palette);
    }

    /// <summary>The figure's own use of its character's frames, for as long as it shows that character (opened once the catalogue is there).</summary>
    private void EnsureReference()
    {
        if (referencedId == CharacterId || Characters is not { } characters) return;
        if (!string.IsNullOrEmpty(referencedId)) characters.EndSpriteCacheRef(referencedId);
        referencedId = CharacterId;
        if (!string.IsNullOrEmpty(referencedId)) characters.BeginSpriteCacheRef(referencedId);
    }

    protected override void OnDestroy()
    {
        if (!string.IsNullOrEmpty(referencedId)) Characters?.EndSpriteCacheRef(referencedId);
    }

    private VexaCharacterDataSystem? Characters =>
        characterDataSystem ??= (systems ?? SystemsContainer.For(Runtime)).GetSystem<VexaCharacterDataSystem>();

    public void SetColorPalette(Texture? palette)
    {
        colorRamp = palette;
        Swap();
    }

    public void SetSelected(bool selected)
    {
        isSelected = selected;
        animator?.SetBool(ANIMATOR_CHARACTER_SELECTED_BOOL, selected);
    }

    protected override void OnEnable() => animator?.SetBool(ANIMATOR_CHARACTER_SELECTED_BOOL, isSelected);

    protected override void LateUpdate() => Swap();

    /// <summary>Shows the character's frame of the drawn frame's name (the default character keeps the animation's own), in the palette.</summary>
    public void Swap()
    {
        if (image?.Sprite is not { } drawn) return;
        var shown = drawn;
        if (!string.IsNullOrEmpty(CharacterId) && CharacterId != VexaCharacterDataSystem.DEFAULT_CHARACTER_ID)
        {
            EnsureReference();
            var found = Characters?.GetCharacterSprite(CharacterId, drawn.Name);
            if (found != null) lastSwapName = drawn.Name;
            else if (lastSwapName != null) found = characterDataSystem?.GetCharacterSprite(CharacterId, lastSwapName);
            if (found != null) shown = found;
        }
        image.Sprite = ColorRampShader.Apply(shown, colorRamp);
        image.SetNativeSize();
    }
}

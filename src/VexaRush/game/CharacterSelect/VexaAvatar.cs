/*
 * Draws a player's portrait from the character catalogue and redraws it when the player's runner
 * record changes. SetUser and the record event lead to RenderAvatar, which reads the record and
 * passes its character and palette to SetAvatar. That method holds a reference on the character's
 * cached frames while finding the frame, then sets colours and placement. The character and
 * palette last drawn are remembered, so an event that changes neither causes no redraw.
 */
using System.Numerics;
using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Records;
using VexaRush.Net;
using VexaRush.Race.Display;

namespace VexaRush.Game.CharacterSelect;

/// <summary>
/// A player's portrait: the character's portrait frame in the player's palette over a disc of the palette's accent
/// colour, following the player's runner record. Used by the player grid, the results and the distance markers.
/// </summary>
public class VexaAvatar : Component, IRaceAvatar
{
    public Image? characterImage;
    public Image? backgroundImage;
    public SystemsContainer? systems;

    private VexaCharacterDataSystem? characterDataSystem;
    private VexaRunnerPropsSystem? runnerPropsSystem;
    /// <summary>
    /// Name of the frame to show, kept across characters so that each one is asked for the same
    /// pose.
    /// </summary>
    private string? spriteId;
    private string? currentCharacterId;
    private int currentSkinIndex = -1;
    private Vector2 localPosition;
    private bool hasSavedLocalPos;
    /// <summary>The portrait's own "_ColorRamp".</summary>
    private Texture? colorRamp;
    /// <summary>
    /// The frame before colouring. characterImage.Sprite holds the coloured result, so a new
    /// palette must start from this one.
    /// </summary>
    private Sprite? shownFrame;

    public GameUser? User { get; set; }
    public string? CurrentCharcterId => currentCharacterId;
    public int CurrentSkinIndex => currentSkinIndex;
    public Texture? ColorRamp => colorRamp;

    protected override void Awake()
    {
        spriteId = characterImage?.Sprite?.Name;
        systems ??= SystemsContainer.For(Runtime);
        characterDataSystem = systems.GetSystem<VexaCharacterDataSystem>();
        runnerPropsSystem = systems.GetSystem<VexaRunnerPropsSystem>();
        if (runnerPropsSystem != null) runnerPropsSystem.PropsUpdated += OnRunnerPropsUpdated;
    }

    protected override void OnDestroy()
    {
        if (runnerPropsSystem != null) runnerPropsSystem.PropsUpdated -= OnRunnerPropsUpdated;
        // Gives back the reference that SetAvatar took for the character on show.
        if (!string.IsNullOrEmpty(currentCharacterId)) characterDataSystem?.EndSpriteCacheRef(currentCharacterId);
    }

    public void SetUser(GameUser user)
    {
        User = user;
        RenderAvatar();
    }

    public void Reset()
    {
        // Forgets the player but leaves the picture as last drawn.
        User = null;
        currentCharacterId = null;
        currentSkinIndex = -1;
    }

    public void RenderAvatar()
    {
        runnerPropsSystem ??= systems?.GetSystem<VexaRunnerPropsSystem>();
        if (User == null || runnerPropsSystem == null || !runnerPropsSystem.HasProps(User)) return;
        var record = runnerPropsSystem[User];
        // A record without a character or palette leaves the present picture alone.
        if (string.IsNullOrEmpty(record.CharacterId) || record.SkinIndex == -1) return;
        SetAvatar(record.CharacterId, record.SkinIndex);
    }

    public void SetAvatar(string characterId, int paletteIndex)
    {
        if (characterImage == null) return;
        var rect = characterImage.RectTransform;
        if (!hasSavedLocalPos)
        {
            // Saved once, because the offset is written to this same position below. With x at 10
            // and an offset of 5, reading it anew on each draw would give 15, then 20.
            localPosition = rect.AnchoredPosition;
            hasSavedLocalPos = true;
        }
        var data = characterDataSystem ??= systems?.GetSystem<VexaCharacterDataSystem>();
        // The portrait's own use of the character's frames, moved along with the character shown.
        if (characterId != currentCharacterId)
        {
            if (!string.IsNullOrEmpty(currentCharacterId)) data?.EndSpriteCacheRef(currentCharacterId);
            // Must come before the frame lookup, which finds nothing until a reference has created
            // the cache entry. A change of palette alone skips this, so the count does not grow.
            data?.BeginSpriteCacheRef(characterId);
        }
        // Fills in the name when Awake ran before the image was assigned, as it can in Create.
        spriteId ??= (shownFrame ?? characterImage.Sprite)?.Name;
        var sprite = data?.GetCharacterSprite(characterId, spriteId);
        // When the frame is missing the earlier one stays, and the new colours and placement are
        // still applied.
        if (sprite != null) shownFrame = sprite;
        else Runtime.Log.Error("Could not find sprite for avatar " + characterId + ". Did you make sure to use one of the default runner sprites?");

        SetColorPalette(data?.GetPalette(characterId, paletteIndex));
        SetBackgroundColour(data?.GetAccentColour(characterId, paletteIndex) ?? new Color(255, 0, 255));
        if (data?.GetCharacterSkin(characterId) is { } skin)
        {
            rect.AnchoredPosition = localPosition + skin.Offset;
            rect.LocalScale = skin.Scale;
        }
        // Recorded even when no frame was found, so that the reference taken above can be released
        // later.
        currentCharacterId = characterId;
        currentSkinIndex = paletteIndex;
    }

    /// <summary>Colours the portrait through a palette (none leaves the frame's own colours).</summary>
    public void SetColorPalette(Texture? palette)
    {
        colorRamp = palette;
        if (characterImage == null) return;
        shownFrame ??= characterImage.Sprite;
        characterImage.Sprite = ColorRampShader.Apply(shownFrame, colorRamp);
    }

    public void SetBackgroundColour(Color colour)
    {
        if (backgroundImage != null) backgroundImage.Color = colour;
    }

    public void OnRunnerPropsUpdated(GameUser user, VexaRunnerProps oldProps, VexaRunnerProps newProps)
    {
        if (User == null || User.UserId != user.UserId) return;
        // RenderAvatar reads the record back from the system instead of using newProps, so the
        // system must have stored it before raising the event.
        if (newProps.CharacterId != currentCharacterId || newProps.SkinIndex != currentSkinIndex) RenderAvatar();
    }

    /// <summary>A round portrait of the given diameter under a UI parent, starting as the default runner in its first palette.</summary>
    public static VexaAvatar Create(Component parent, float diameter, SystemsContainer systems, string name = "Avatar")
    {
        var back = UIFactory.Panel(parent, name, CharacterPalettes.AccentColours[0], diameter / 2f);
        back.RaycastTarget = false;
        back.OutlineColor = new Color(255, 255, 255, 235);
        // A twentieth of the diameter but at least 2: a diameter of 60 gives 3, while 30 would
        // give 1.5 and gets 2.
        back.OutlineWidth = Math.Max(2f, diameter / 20f);
        back.RectTransform.SizeDelta = new Vector2(diameter, diameter);
        var picture = UIFactory.Panel(back, "Portrait", Color.White, 0);
        picture.RaycastTarget = false;
        picture.Sprite = CharacterArtLibrary.DefaultFrame(RunnerFrames.FrameName(RunnerFrames.PORTRAIT, 0));
        picture.RectTransform.Stretch();
        // Awake may run inside AddComponent, before the fields below are set; SetAvatar and
        // RenderAvatar therefore look up again whatever it could not find.
        var avatar = back.GameObject.AddComponent<VexaAvatar>();
        avatar.characterImage = picture;
        avatar.backgroundImage = back;
        avatar.systems = systems;
        return avatar;
    }
}

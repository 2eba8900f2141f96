/*
 * Shows a user as a coloured disc with an initial. Create builds the panel and label and attaches
 * this component to the panel; SetUser then fills in colour and letter. Until that call the avatar
 * shows "?" on the field's blue.
 */
using Common.ReactiveNetworking;
using Common.Systems;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Race.Display;
using VexaRush.Scenes;

namespace VexaRush.Art;

/// <summary>A round avatar in the user's runner colour with the first letter of the name.</summary>
public sealed class RaceDisplayAvatar : Component, IRaceAvatar
{
    public Image? face;
    public Label? initial;
    public SystemsContainer? systems;

    public GameUser? User { get; private set; }

    public void SetUser(GameUser user)
    {
        User = user;
        // Uses the container given by Create, or the runtime's own if none was set. A missing
        // props system gives −1, which selects the fallback colour.
        var props = (systems ?? SystemsContainer.For(Runtime)).GetSystem<VexaRunnerPropsSystem>();
        int skin = props?.GetSkinIndex(user) ?? -1;
        // Read once here; a later change of skin shows only after another SetUser.
        if (face != null) face.Color = skin >= 0 ? RunnerPalette.Get(skin) : RaceDisplayArt.Field;
        if (initial != null) initial.Text = user.FirstName.Length > 0 ? user.FirstName[..1].ToUpperInvariant() : "?";
    }

    /// <summary>An avatar of the given diameter under a UI parent.</summary>
    public static RaceDisplayAvatar Create(Component parent, float diameter, SystemsContainer systems)
    {
        // A corner radius of half the side turns the square panel into a circle.
        var face = UIFactory.Panel(parent, "Avatar", RaceDisplayArt.Field, diameter / 2f);
        face.RaycastTarget = false;
        face.OutlineColor = new Color(255, 255, 255, 230);
        // A diameter of 72 gives an outline of 4; below 36 it stays at 2.
        face.OutlineWidth = Math.Max(2f, diameter / 18f);
        face.RectTransform.SizeDelta = new System.Numerics.Vector2(diameter, diameter);
        var letter = UIFactory.Label(face, "?", diameter * 0.5f, Color.White, TextAlign.Center, TextFont.Bold, "Initial");
        letter.OutlineColor = new Color(0, 0, 0, 140);
        letter.RectTransform.Stretch();
        var avatar = face.GameObject.AddComponent<RaceDisplayAvatar>();
        avatar.face = face;
        avatar.initial = letter;
        avatar.systems = systems;
        return avatar;
    }
}

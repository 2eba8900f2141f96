/*
 * Assembles the launchpad's pop-up layer under one object: a canvas, a navigator, and a build
 * callback registered for each modal state. Build registers the callbacks through DeferredModals,
 * and each one receives a canvas and returns the finished modal. The mode selection is put
 * together here from Card, which supplies the dim and the titled card, and ModeChoice, which makes
 * one large button with a selection mark. The other modals come from their own builders, with the
 * same systems passed to each.
 */
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Matchmaking;
using VexaRush.Nav;
using VexaRush.Scenes;

namespace VexaRush.Game.Launchpad;

/// <summary>
/// Builds the launchpad's modal navigator with its modals, each a card over a dimmed screen: the mode selection,
/// the character selection, the options and the room code.
/// </summary>
public static class VexaModalsBuilder
{
    /// <summary>
    /// Well above the matchmaking screen's canvas order of 10, so the two canvases keep distinct
    /// places in the sort order.
    /// </summary>
    public const int CANVAS_ORDER = 400;

    /// <summary>
    /// Returns the navigator with its modals registered. A null theme falls back to the default
    /// before the callbacks capture it, so the modals that take a theme share one.
    /// </summary>
    public static VexaModalNavigator Build(GameObject obj, SystemsContainer systems, UITheme? theme = null)
    {
        theme ??= UITheme.Default;
        // Built inactive so that every modal wakes with its fields set.
        bool wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        var canvasObject = obj.CreateChild("ModalCanvas");
        canvasObject.AddComponent<UIRect>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = CANVAS_ORDER;

        var navigator = obj.AddComponent<VexaModalNavigator>();
        var modals = new DeferredModals(obj, canvas);
        modals.Defer(navigator, LocalState.ModeSelect, c => BuildModeSelect(c, systems, theme));
        // The skins are looked up when the callback runs, not when it is registered. If the
        // character system is missing or its skins are null, GameScene.CreateCharacters() supplies
        // the list.
        modals.Defer(navigator, LocalState.CharacterSelect,
            c => VexaCharacterSelectBuilder.Build(c, systems, systems.GetSystem<VexaCharacterDataSystem>()?.skins ?? GameScene.CreateCharacters()));
        modals.Defer(navigator, LocalState.OptionsModal, c => VexaFriendsModalsBuilder.BuildOptions(c, systems, theme));
        modals.Defer(navigator, LocalState.RoomCodeModal, c => VexaFriendsModalsBuilder.BuildRoomCode(c, systems, theme));
        modals.Defer(navigator, LocalState.InviteFriendsPrompt, c => VexaFriendsModalsBuilder.BuildInvitePrompt(c, systems, theme));
        // Puts back the state found on entry instead of forcing it on, so an object handed over
        // inactive stays inactive for its caller to show.
        obj.SetActive(wasActive);
        return navigator;
    }

    /// <summary>A full-screen dim that takes the pointer, and a card in the middle with its title.</summary>
    internal static (GameObject root, Image card) Card(Canvas canvas, string name, string title, Vector2 size, UITheme theme)
    {
        var dim = UIFactory.Panel(canvas, name, new Color(6, 8, 20, 170), 0, theme);
        dim.RectTransform.Stretch();
        var card = UIFactory.Panel(dim, "Card", theme.Panel, 26, theme);
        card.OutlineColor = new Color(255, 255, 255, 50);
        card.OutlineWidth = 2;
        card.ShadowColor = new Color(0, 0, 0, 140);
        card.RectTransform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var heading = UIFactory.Label(card, title, 34, Color.White, TextAlign.Center, TextFont.Bold, "Title");
        // The title is 40 narrower than the card, so a 620 wide card gets a 580 wide title.
        heading.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(size.X - 40, 48));
        // The dim is the root because the card is its child: switching the root off hides both,
        // while callers add their content to the card.
        return (dim.GameObject, card);
    }

    private static VexaMatchmakingModeSelectionState BuildModeSelect(Canvas canvas, SystemsContainer systems, UITheme theme)
    {
        var (root, card) = Card(canvas, "ModeSelect", "GAME MODE", new Vector2(620, 400), theme);
        // The two choices share an anchor and sit 110 apart (90 and 200). At a height of 92 that
        // leaves a gap of 18, so a taller button needs a larger step.
        var publicButton = ModeChoice(card, "RACE WITH ANYONE", "Bots fill up the race", new Vector2(0, 90), new Color(255, 73, 48), theme, out var publicMark);
        var privateButton = ModeChoice(card, "FRIENDS ONLY", "Just the players in this room", new Vector2(0, 200), new Color(255, 122, 0), theme, out var privateMark);
        var back = UIFactory.Button(card, "BACK", ButtonStyle.Ghost, theme, "BackButton");
        back.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(180, 50));

        // The state hooks up its buttons only the first time it is enabled, so the fields below
        // must be filled before that happens, or the clicks would stay unconnected.
        var state = root.AddComponent<VexaMatchmakingModeSelectionState>();
        state.systems = systems;
        state.viewRoot = root;
        state.backButton = back;
        state.publicModeButton = publicButton;
        state.privateModeButton = privateButton;
        state.publicSelectedMark = publicMark;
        state.privateSelectedMark = privateMark;
        return state;
    }

    /// <summary>
    /// Makes one mode button with a title, a hint and a mark. The title also serves as the button's
    /// object name, and the mark is handed out so that the state can toggle it.
    /// </summary>
    private static Button ModeChoice(Image card, string title, string hint, Vector2 at, Color color, UITheme theme, out GameObject mark)
    {
        var button = UIFactory.Button(card, "", ButtonStyle.Ghost, theme, title);
        button.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 0f), at, new Vector2(540, 92));
        var image = button.GetComponent<Image>()!;
        image.Color = theme.PanelRaised;
        image.OutlineColor = color;
        image.OutlineWidth = 3;
        // The button's own label is switched off because the separate title and hint replace it.
        // The search includes inactive objects, so a label that is already hidden is still found.
        button.GetComponentInChildren<Label>(includeInactive: true)!.GameObject.SetActive(false);
        var name = UIFactory.Label(image, title, 28, color, TextAlign.Left, TextFont.Bold, "Name");
        name.RectTransform.Anchor(new Vector2(0f, 0f), new Vector2(28, 12), new Vector2(400, 40));
        var sub = UIFactory.Label(image, hint, 19, theme.TextMuted, TextAlign.Left, TextFont.Regular, "Hint");
        sub.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(28, -12), new Vector2(400, 30));
        var tick = UIFactory.Panel(image, "Selected", color, 16, theme);
        // Neither the tick nor its dot takes the pointer, so a click on the mark still reaches the
        // button beneath.
        tick.RaycastTarget = false;
        tick.RectTransform.Anchor(new Vector2(1f, 0.5f), new Vector2(-26, 0), new Vector2(32, 32));
        var dot = UIFactory.Panel(tick, "Dot", Color.White, 7, theme);
        dot.RaycastTarget = false;
        dot.RectTransform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 14));
        // Handing out the tick is enough, since the dot is its child and shows or hides with it.
        mark = tick.GameObject;
        return button;
    }
}

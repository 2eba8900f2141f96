/*
 * Assembles the character selection's object tree under an inactive root, wires its parts to one
 * state component and switches the root on last, so that the state's one-time setup finds its
 * fields filled. The root carries the state and is left active, while the view below it is what
 * the state shows and hides. Figures and character ids are handed over as two arrays in catalogue
 * order, which the state pairs by index. A helper gives each figure its own animation graph,
 * driven by a single selected flag.
 */
using System.Numerics;
using VexaRush.Art;
using VexaRush.Art.Audio;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Engine.UI;
using VexaRush.Nav;
using VexaRush.UI.Common;
using VexaRush.UI.Figures;

namespace VexaRush.Game.CharacterSelect;

/// <summary>
/// Builds the character selection modal under a canvas: a dimmed backdrop, a card with the snapping row of
/// character figures, the focused figure's stage, the name, the eight colour toggles and the back and done
/// buttons. The launchpad registers the returned state with its modal navigator under
/// <see cref="LocalState.CharacterSelect"/>.
/// </summary>
public static class VexaCharacterSelectBuilder
{
    /// <summary>
    /// Handed to the scroll list as the distance between panels; they are 200 wide, which leaves 50
    /// between neighbours.
    /// </summary>
    public const float PANEL_SPACING = 250f;
    private const string IDLE_STATE = "Idle";
    private const string WAVE_STATE = "Wave";
    private const string CHEER_STATE = "Cheer";

    /// <summary>
    /// An empty catalogue still builds: there are no panels, and the swatches come from the shared
    /// ramp textures instead.
    /// </summary>
    public static VexaCharacterSelectState Build(Component canvas, SystemsContainer systems, CharacterSkin[] catalogue)
    {
        var theme = UITheme.Default;
        var root = UIFactory.Rect(canvas, "CharacterSelect").Stretch();
        root.GameObject.SetActive(false);
        var view = UIFactory.Rect(root, "View").Stretch();

        var backdrop = UIFactory.Panel(view, "Backdrop", new Color(8, 10, 26, 190), 0);
        backdrop.RectTransform.Stretch();
        var card = UIFactory.Panel(view, "Card", theme.Panel, 30);
        card.OutlineColor = theme.Outline;
        card.OutlineWidth = 2;
        card.RectTransform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 640));

        var title = UIFactory.Label(card, "CHOOSE YOUR RUNNER", 34, theme.Text, TextAlign.Center, TextFont.Bold, "Title");
        title.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(700, 48));

        // The row: a masked viewport, its panels, and the stage the focused figure stands on (above the mask).
        var viewport = UIFactory.Rect(card, "Viewport").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(760, 300));
        viewport.GameObject.AddComponent<RectMask>();
        var stage = UIFactory.Panel(card, "Stage", new Color(255, 255, 255, 16), 120);
        stage.RaycastTarget = false;
        stage.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(240, 36));
        var content = UIFactory.Rect(viewport, "Content").Stretch();
        // Shares the viewport's centre and offset but not its mask. The state moves the focused
        // figure here at position zero and doubles it, so a 128 figure covers 256 of the
        // viewport's 300 height and stays centred.
        var focus = UIFactory.Rect(card, "Focused").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(128, 128));

        var swappers = new List<VexaUICharacterSwapper>();
        foreach (var skin in catalogue)
        {
            var panel = UIFactory.Rect(content, "Panel " + skin.Id).Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 280));
            // Has to be the panel's first child, because the state picks Children[0] as the part
            // to move into the focus container.
            var figure = UIFactory.Rect(panel, "Figure").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(128, 128));
            var picture = figure.GameObject.AddComponent<Image>();
            picture.RaycastTarget = false;
            picture.Sprite = CharacterArtLibrary.DefaultFrame(RunnerFrames.FrameName(RunnerFrames.IDLE, 0));
            var animator = AddFigureAnimator(figure.GameObject);
            var swapper = figure.GameObject.AddComponent<VexaUICharacterSwapper>();
            swapper.image = picture;
            swapper.animator = animator;
            swapper.systems = systems;
            // Kept in catalogue order to match the ids collected below; a different order would
            // show one character and store another.
            swappers.Add(swapper);
        }

        var scroll = viewport.GameObject.AddComponent<SnapScrollList>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.panelSpacing = PANEL_SPACING;
        var left = UIFactory.Button(card, "<", ButtonStyle.Ghost, name: "Previous");
        left.GetComponent<UIRect>()!.Anchor(new Vector2(0f, 0.5f), new Vector2(30, -40), new Vector2(56, 56));
        left.OnClick += () => scroll.Step(-1);
        var right = UIFactory.Button(card, ">", ButtonStyle.Ghost, name: "Next");
        right.GetComponent<UIRect>()!.Anchor(new Vector2(1f, 0.5f), new Vector2(-30, -40), new Vector2(56, 56));
        right.OnClick += () => scroll.Step(1);

        var name = UIFactory.Label(card, "", 38, theme.Accent, TextAlign.Center, TextFont.Bold, "CharacterName");
        name.OutlineColor = new Color(0, 0, 0, 120);
        name.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 112), new Vector2(500, 50));

        var toggles = UIFactory.Rect(card, "Colours").Anchor(new Vector2(0.5f, 1f), new Vector2(0, -112), new Vector2(8 * 62, 56));
        toggles.GameObject.SetActive(false);
        // The first character's palettes set the number and order of swatches for the whole row,
        // since a swatch's index is what the state later passes to GetPalette for each character.
        var ramps = catalogue.Length > 0 ? catalogue[0].Palettes : CharacterPalettes.RampTextures.ToArray();
        for (int i = 0; i < ramps.Length; i++)
        {
            var swatch = UIFactory.Panel(toggles, "Colour " + (CharacterSkin.PalletColors)i, CharacterPalettes.Sample(ramps[i], 0.55f), 22);
            // Cells are 62 wide and swatches 44, so 9 is the margin on either side: swatch 0
            // starts at 9, swatch 7 at 9 + 434 = 443 and ends at 487, 9 short of the row's 8 * 62
            // = 496. A ninth would start at 505, beyond the row.
            swatch.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(9 + i * 62, 0), new Vector2(44, 44));
            var button = swatch.GameObject.AddComponent<Button>();
            button.TargetGraphic = swatch;
            var toggle = swatch.GameObject.AddComponent<VexaUIToggle>();
            // Matches the state, which applies colour 0 during its setup.
            toggle.startSelected = i == 0;
            var look = swatch.GameObject.AddComponent<VexaColourSwatch>();
            look.toggle = toggle;
            look.ring = swatch;
        }
        toggles.GameObject.SetActive(true);

        var back = UIFactory.Button(card, "BACK", ButtonStyle.Ghost, name: "BackButton");
        back.GetComponent<UIRect>()!.Anchor(new Vector2(0f, 1f), new Vector2(40, -30), new Vector2(200, 56));
        var done = UIFactory.Button(card, "DONE", ButtonStyle.Primary, name: "DoneButton");
        done.GetComponent<UIRect>()!.Anchor(new Vector2(1f, 1f), new Vector2(-40, -30), new Vector2(200, 56));

        var state = root.GameObject.AddComponent<VexaCharacterSelectState>();
        state.systems = systems;
        state.characterNameText = name;
        state.colorTogglesParent = toggles.GameObject;
        state.characterSwappers = swappers.ToArray();
        state.charactersOrder = catalogue.Select(c => c.Id).ToArray();
        state.rootViewObject = view.GameObject;
        state.scrollView = scroll;
        state.backButton = back;
        state.doneButton = done;
        state.focusedItemContainer = focus;
        state.characterChangedSound = Scenes.GameSounds.AddPlayer(root.GameObject, VexaSound.CharacterChanged);
        state.colourChangedSound = Scenes.GameSounds.AddPlayer(root.GameObject, VexaSound.ColourChanged);
        // Must come after the assignments above: the state subscribes to the buttons and
        // initialises the figures as it wakes, once, and skips fields that are null.
        root.GameObject.SetActive(true);
        return state;
    }

    /// <summary>Idle, a wave when the figure comes into focus, then a happy idle while it stays there.</summary>
    private static AnimationController AddFigureAnimator(GameObject figure)
    {
        var animator = figure.AddComponent<AnimationController>();
        // Unscaled time keeps the figures moving whatever the game's time scale is.
        animator.UseUnscaledTime = true;
        animator.AddParameter(VexaUICharacterSwapper.ANIMATOR_CHARACTER_SELECTED_BOOL, ParameterType.Bool);
        animator.AddState(IDLE_STATE, Scenes.RunnerAnimations.Clip(RunnerFrames.IDLE, true));
        animator.AddState(WAVE_STATE, Scenes.RunnerAnimations.Clip(RunnerFrames.FLAVOUR, false, "Wave"));
        animator.AddState(CHEER_STATE, Scenes.RunnerAnimations.Clip(RunnerFrames.IDLE, true, "SelectedIdle"));
        animator.AddTransition(IDLE_STATE, WAVE_STATE).WhenBool(VexaUICharacterSwapper.ANIMATOR_CHARACTER_SELECTED_BOOL, true);
        // Leaves by time and not by the flag, so a figure that keeps its focus waves once and then
        // stays in the cheer.
        animator.AddTransition(WAVE_STATE, CHEER_STATE).AfterExitTime(1f);
        animator.AddTransition(CHEER_STATE, IDLE_STATE).WhenBool(VexaUICharacterSwapper.ANIMATOR_CHARACTER_SELECTED_BOOL, false);
        // Lets a figure that loses focus mid-wave go straight to idle; without it the wave would
        // play out and pass through the cheer first.
        animator.AddTransition(WAVE_STATE, IDLE_STATE).WhenBool(VexaUICharacterSwapper.ANIMATOR_CHARACTER_SELECTED_BOOL, false);
        animator.DefaultState = IDLE_STATE;
        return animator;
    }
}

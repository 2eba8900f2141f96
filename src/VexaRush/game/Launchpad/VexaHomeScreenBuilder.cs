/*
 * Assembles the launchpad under a given screen object. Build switches the screen off, creates the
 * world objects, then the canvas controls, then the view, transition and state that receive
 * references to them, and finally restores the screen's active flag. The order matters because
 * later objects take earlier ones as parents or field values. Nothing is kept here between calls:
 * the static members are fixed layout values, and the returned state leads to what was built. The
 * animator helpers register their parameters under names taken from VexaHomeView, so view and
 * animators must agree on those constants.
 */
using System.Numerics;
using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Engine.Tweening;
using VexaRush.Engine.UI;
using VexaRush.UI.Figures;
using VexaRush.UI.PlayerGrid;

namespace VexaRush.Game.Launchpad;

/// <summary>
/// Builds the launchpad on a screen object: the night-time pad with its capsule, the local figure and the
/// squad's entry paths in the world, and over it the title, the mode button, the options button, the big
/// ready/play button and the colour button, wired into a <see cref="VexaHomeState"/> and its view and transition.
/// </summary>
public static class VexaHomeScreenBuilder
{
    public const int CANVAS_ORDER = 10;
    /// <summary>
    /// Shared ground height: the scenery, the local figure and the entry paths are derived from it,
    /// so they move together when it changes. CAPSULE_POS carries its own height and has to be
    /// adjusted separately.
    /// </summary>
    public const float DECK_Y = -2.55f;
    /// <summary>
    /// Handed to the state, which applies it to the squad again whenever a user enters or leaves.
    /// </summary>
    public const float SQUAD_SCALING_FACTOR = 2.3f;
    /// <summary>Room for every remote player of a full room.</summary>
    public const int ENTRY_PATHS = 7;
    public static readonly Vector3 CAPSULE_POS = new(-4.6f, -1.2f, 0f);
    /// <summary>
    /// Slightly below the deck line: -2.55 - 0.35 puts the figure at y = -2.90.
    /// </summary>
    public static readonly Vector3 LOCAL_RUNNER_POS = new(-2.75f, DECK_Y - 0.35f, 0f);
    public const float LOCAL_RUNNER_SCALE = 1.25f;

    /// <summary>
    /// Runs once per screen object: each call adds a new world, canvas and set of components
    /// without looking for earlier ones. A null theme falls back to the default theme.
    /// </summary>
    public static VexaHomeState Build(GameObject screen, SystemsContainer systems, UITheme? theme = null)
    {
        theme ??= UITheme.Default;
        // The screen stays inactive while it is assembled, so the components added below do not go
        // live with their references still unset. The previous flag is restored at the end, which
        // leaves a screen that was passed in inactive still inactive.
        bool wasActive = screen.ActiveSelf;
        screen.SetActive(false);

        var world = screen.CreateChild("LaunchpadWorld");
        var scenery = world.AddComponent<LaunchpadScenery>();
        scenery.deckY = DECK_Y;
        var capsuleObject = world.CreateChild("Capsule");
        capsuleObject.Transform.LocalPosition = CAPSULE_POS;
        var capsule = VexaUICapsule.Create(capsuleObject, 5);
        var localObject = world.CreateChild("LocalRunner");
        localObject.Transform.LocalPosition = LOCAL_RUNNER_POS;
        // The offset is added to the resting position, so the extra point works out to (-1.15,
        // 6.6, 0), high above the pad.
        var local = VexaUILocalRunnerObject.Create(localObject, systems, LOCAL_RUNNER_POS + new Vector3(1.6f, 9.5f, 0f), LOCAL_RUNNER_SCALE);
        var squadObject = world.CreateChild("Squad");
        var squad = squadObject.AddComponent<VexaUIRunnerSquad>();
        squad.systems = systems;
        squad.figureTemplate = VexaUIRunnerObject.CreateTemplate(systems, 10);
        // Equals the number of entry paths, so a full squad has one path for each member. Raise
        // both through ENTRY_PATHS.
        squad.maxMemberCount = ENTRY_PATHS;

        var canvasObject = screen.CreateChild("Canvas");
        canvasObject.AddComponent<UIRect>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = CANVAS_ORDER;

        var title = UIFactory.Label(canvas, "VEXA RUSH", 64, Color.White, TextAlign.Center, TextFont.Bold, "Title");
        title.OutlineColor = new Color(20, 16, 48, 220);
        // Vertical offsets grow downwards from the top edge here. Title, mode button and status
        // line are stacked by hand: 22 + 80 = 102, the button starts at 106 and ends at 160, and
        // the status starts at 168. Changing one height means shifting those below it.
        title.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(700, 80));

        var mode = UIFactory.Button(canvas, "", ButtonStyle.Ghost, theme, "ModeButton");
        mode.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 106), new Vector2(380, 54));
        var modeImage = mode.GetComponent<Image>()!;
        modeImage.Color = new Color(20, 24, 52, 210);
        modeImage.OutlineColor = new Color(255, 255, 255, 90);
        // The button comes with a label of its own, which is switched off because the hint and the
        // two mode captions take its place. The search has to include inactive objects, since the
        // whole screen is inactive at this point.
        mode.GetComponentInChildren<Label>(includeInactive: true)!.GameObject.SetActive(false);
        var modeHint = UIFactory.Label(modeImage, "MODE", 16, theme.TextMuted, TextAlign.Left, TextFont.Bold, "ModeHint");
        modeHint.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(26, 0), new Vector2(70, 40));
        var publicCaption = ModeCaption(modeImage, VexaHomeState.PUBLIC_MODE_CAPTION, new Color(255, 112, 84), "PublicModeLabel");
        var privateCaption = ModeCaption(modeImage, VexaHomeState.PRIVATE_MODE_CAPTION, new Color(255, 160, 60), "PrivateModeLabel");
        // Both captions fill the same area, so one must be hidden. Public stays visible as the
        // starting state because UpdateMatchmakingModeLabel leaves the captions alone until it is
        // given a known mode.
        privateCaption.GameObject.SetActive(false);

        var options = UIFactory.Button(canvas, "OPTIONS", ButtonStyle.Ghost, theme, "OptionsButton");
        options.GetComponent<UIRect>()!.Anchor(new Vector2(1f, 0f), new Vector2(-24, 24), new Vector2(150, 48));

        var look = UIFactory.Button(canvas, "CHARACTER", ButtonStyle.Secondary, theme, "CharacterButton");
        look.GetComponent<UIRect>()!.Anchor(new Vector2(0f, 1f), new Vector2(150, -34), new Vector2(170, 52));

        var ready = UIFactory.Button(canvas, "READY?", ButtonStyle.Primary, theme, "ReadyButton");
        ready.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(320, 78));
        var readyLabel = ready.GetComponentInChildren<Label>(includeInactive: true)!;
        readyLabel.FontSize = 34;
        var readyAnimator = ReadyAnimator(ready, readyLabel, theme);

        var play = UIFactory.Button(canvas, "PLAY", ButtonStyle.Primary, theme, "PlayButton");
        // Same anchor, offset and size as the ready button, so the two occupy one spot on the
        // screen. Move or resize them together.
        play.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(320, 78));
        var playLabel = play.GetComponentInChildren<Label>(includeInactive: true)!;
        playLabel.FontSize = 34;
        var playAnimator = PlayAnimator(play, playLabel);

        var grid = VexaPlayerGridBuilder.Build(canvas, systems, compact: true);
        grid.GetComponent<UIRect>()!.Anchor(new Vector2(0f, 0f), new Vector2(24, 104), new Vector2(306, 186));

        var status = UIFactory.Label(canvas, "", 20, new Color(230, 234, 255), TextAlign.Center, TextFont.Regular, "Status");
        status.OutlineColor = new Color(16, 14, 40, 200);
        status.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 168), new Vector2(760, 30));

        // The view comes first because both the transition and the state need a reference to it.
        var view = screen.AddComponent<VexaHomeView>();
        view.systems = systems;
        // The canvas, not the screen, is the view's root, so the world objects lie outside it.
        view.homeViewRoot = canvasObject;
        view.readyButton = ready;
        view.readyButtonAnimator = readyAnimator;
        view.playButton = play;
        view.playButtonAnimator = playAnimator;
        view.optionsButton = options;
        view.modeButton = mode;
        view.characterSelectionViewSwitchButton = new[] { look };
        view.runnerSquad = squad;
        view.runnerEntryPaths = EntryPaths();

        var transition = screen.AddComponent<VexaHomeStateTransition>();
        transition.systems = systems;
        transition.homeView = view;
        transition.SetLocalRunnerObject(local);

        var state = screen.AddComponent<VexaHomeState>();
        state.systems = systems;
        state.homeView = view;
        state.homeStateTransition = transition;
        // The state toggles whole objects rather than label text, hence the GameObject references.
        state.publicModeLabel = publicCaption.GameObject;
        state.privateModeLabel = privateCaption.GameObject;
        state.squadScalingFactor = SQUAD_SCALING_FACTOR;
        state.localRunnerObject = local;
        state.capsule = capsule;
        screen.AddComponent<LaunchpadStatusText>().Configure(systems, status);

        // Comes after the last field has been set, so an active screen wakes up fully wired.
        screen.SetActive(wasActive);
        return state;
    }

    /// <summary>Paths over the right half of the pad, front row first, staggered so that figures never hide each other.</summary>
    public static VexaHomeView.RunnerEntryPath[] EntryPaths()
    {
        var paths = new VexaHomeView.RunnerEntryPath[ENTRY_PATHS];
        for (int i = 0; i < ENTRY_PATHS; i++)
        {
            // Columns are 1.2 apart: slot 0 stands at x = -0.9, slot 1 at 0.3 and slot 6 at 6.3.
            float x = -0.9f + i * 1.2f;
            // Odd slots stand 0.25 lower than even ones: y is -2.70 for slots 0, 2, 4 and 6, and
            // -2.95 for slots 1, 3 and 5.
            float y = DECK_Y - 0.15f - (i % 2) * 0.25f;
            // A figure comes in from the upper right, lands on its slot, steps 0.42 down when
            // ready and leaves to the upper right. For slot 0 that is (1.6, 6.5), (-0.9, -2.70),
            // (-0.9, -3.12) and (2.1, 9).
            paths[i] = new VexaHomeView.RunnerEntryPath
            {
                startingPos = new Vector3(x + 2.5f, 6.5f, 0),
                joinedPos = new Vector3(x, y, 0),
                readyPos = new Vector3(x, y - 0.42f, 0),
                flyOffPos = new Vector3(x + 3f, 9f, 0),
            };
        }
        return paths;
    }

    private static Label ModeCaption(Image parent, string text, Color color, string name)
    {
        var label = UIFactory.Label(parent, text, 24, color, TextAlign.Center, TextFont.Bold, name);
        label.RectTransform.Stretch(80, 0, 26, 0);
        return label;
    }

    /// <summary>Orange "READY?" at rest; a green "READY!" that pops when pressed; back to orange when cancelled.</summary>
    private static AnimationController ReadyAnimator(Button button, Label label, UITheme theme)
    {
        var image = button.GetComponent<Image>()!;
        var rect = button.GetComponent<UIRect>()!;
        var animator = button.GameObject.AddComponent<AnimationController>();
        Action<AnimationTarget, float> Colour(Color from, Color to) => (_, v) => image.Color = Color.Lerp(from, to, v);
        // Tracks deliver a number, so a text change is made a threshold: nothing is written in the
        // first half and the new text is set once the value passes 0.5. The 0.01 second tracks
        // make this look immediate.
        Action<AnimationTarget, float> Text(string text) => (_, v) => { if (v > 0.5f) label.Text = text; };
        Action<AnimationTarget, float> Scale = (_, v) => rect.LocalScale = new Vector2(v, v);
        // Both ends of the colour track are the accent colour, so this clip does not fade; it puts
        // colour and text back to their resting values.
        animator.AddState(VexaHomeView.READY_IDLE_ANIM_STATE, new AnimationClip(VexaHomeView.READY_IDLE_ANIM_STATE, 0.01f)
            .AddTrack(Colour(theme.Accent, theme.Accent), 0, 1, 0, 0.01f)
            .AddTrack(Text("READY?"), 0, 1, 0, 0.01f));
        // The second scale track starts at 0.12, where the first one ends, and begins at the same
        // 1.12, so the pop has no jump. Keep these pairs matched when retiming.
        animator.AddState(VexaHomeView.READY_PRESSED_ANIM_STATE, new AnimationClip(VexaHomeView.READY_PRESSED_ANIM_STATE)
            .AddTrack(Text("READY!"), 0, 1, 0, 0.01f)
            .AddTrack(Colour(theme.Accent, theme.Success), 0, 1, 0, 0.18f)
            .AddTrack(Scale, 1f, 1.12f, 0, 0.12f, Ease.OutQuad)
            .AddTrack(Scale, 1.12f, 1f, 0.12f, 0.2f, Ease.OutBack));
        animator.AddState(VexaHomeView.READY_CANCELLED_ANIM_STATE, new AnimationClip(VexaHomeView.READY_CANCELLED_ANIM_STATE)
            .AddTrack(Text("READY?"), 0, 1, 0, 0.01f)
            .AddTrack(Colour(theme.Success, theme.Accent), 0, 1, 0, 0.18f)
            .AddTrack(Scale, 1f, 0.94f, 0, 0.08f)
            .AddTrack(Scale, 0.94f, 1f, 0.08f, 0.16f, Ease.OutBack));
        animator.DefaultState = VexaHomeView.READY_IDLE_ANIM_STATE;
        animator.AddParameter(VexaHomeView.READY_PRESSED_TRIGGER, ParameterType.Trigger);
        animator.AddParameter(VexaHomeView.CANCEL_PRESSED_TRIGGER, ParameterType.Trigger);
        // Any-state transitions let a press or a cancel cut in while the other clip is still
        // playing, so quick toggling does not have to wait for a clip to end.
        animator.AddAnyStateTransition(VexaHomeView.READY_PRESSED_ANIM_STATE).OnTrigger(VexaHomeView.READY_PRESSED_TRIGGER);
        animator.AddAnyStateTransition(VexaHomeView.READY_CANCELLED_ANIM_STATE).OnTrigger(VexaHomeView.CANCEL_PRESSED_TRIGGER);
        return animator;
    }

    /// <summary>"PLAY" at full strength, or faded while a lone player's friends-only room cannot start.</summary>
    private static AnimationController PlayAnimator(Button button, Label label)
    {
        var animator = button.GameObject.AddComponent<AnimationController>();
        // Rewrites the label colour as white with the given alpha, so any other tint on this label
        // is lost while a clip plays.
        Action<AnimationTarget, float> Fade = (_, v) => label.Color = Color.White.WithAlpha(v);
        // The two clips mirror each other between alpha 0.5 and 1, so each one starts where the
        // other finished.
        animator.AddState("Enabled", new AnimationClip("Enabled", 0.15f).AddTrack(Fade, 0.5f, 1f, 0, 0.15f));
        animator.AddState("Disabled", new AnimationClip("Disabled", 0.15f).AddTrack(Fade, 1f, 0.5f, 0, 0.15f));
        animator.DefaultState = "Enabled";
        animator.AddParameter(VexaHomeView.PLAY_BUTTON_ANIM_IS_PLAY_DISABLED_PROP_KEY, ParameterType.Bool);
        // A bool is used instead of a trigger because the condition lasts: the button stays faded
        // until the flag is cleared, and setting the same value again starts nothing.
        animator.AddTransition("Enabled", "Disabled").WhenBool(VexaHomeView.PLAY_BUTTON_ANIM_IS_PLAY_DISABLED_PROP_KEY, true);
        animator.AddTransition("Disabled", "Enabled").WhenBool(VexaHomeView.PLAY_BUTTON_ANIM_IS_PLAY_DISABLED_PROP_KEY, false);
        return animator;
    }
}

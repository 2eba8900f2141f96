/*
 * Constructs the matchmaking screen in code and returns its state component fully wired. Scenery
 * and runner figures go under one root object, and the title and timer onto a separate canvas
 * beside it. Two animation controllers are built to match the background controller: the backdrop
 * has one state and trigger per skin, and the title has a match-found state. The order of the skin
 * list ties these together, since triggers are found by index.
 */
using System.Numerics;
using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Engine.Tweening;
using VexaRush.Engine.UI;
using VexaRush.Game.Networking;
using VexaRush.Race;
using VexaRush.UI.Figures;

namespace VexaRush.Game.Matchmaking;

/// <summary>
/// Builds the matchmaking screen on a screen object: the space backdrop with one look per course skin, the
/// racers' entry paths across a floor, and the "FINDING RACERS" / "MATCH FOUND!" title with the time left,
/// wired into a <see cref="VexaMatchmakingState"/> with its view, background controller and transition.
/// </summary>
public static class VexaMatchmakingScreenBuilder
{
    public const int CANVAS_ORDER = 10;
    public const float FLOOR_Y = -2.3f;
    /// <summary>Room for a full room of eight racers.</summary>
    public const int ENTRY_PATHS = 8;
    /// <summary>
    /// The point the camera is aimed at on entry, lifted by the home screen's camera offset.
    /// </summary>
    public static readonly Vector3 CAMERA_TARGET = new(0f, VexaConstants.HOME_SCREEN_CAMERA_OFFSET_Y, 0f);

    /// <summary>
    /// The skins must be in the order of the skin system's indices, because the background
    /// controller uses such an index to pick a trigger. The tints go to the backdrop, whose
    /// SkinIndex counts through the same list.
    /// </summary>
    public static VexaMatchmakingState Build(GameObject screen, SystemsContainer systems, IReadOnlyList<VexaSceneSkin> skins, IReadOnlyList<Color> skinTints)
    {
        bool wasActive = screen.ActiveSelf;
        // Keeps the components asleep until their fields are set. The matchmaking state resolves
        // its systems once, on waking, so on an active screen it would do so before receiving the
        // container passed in here.
        screen.SetActive(false);

        var root = screen.CreateChild("MatchmakingRoot");
        var backdropObject = root.CreateChild("Backdrop");
        var backdrop = backdropObject.AddComponent<MatchmakingBackdrop>();
        backdrop.skinTints = skinTints.ToArray();
        var target = root.CreateChild("CameraTarget");
        target.Transform.LocalPosition = CAMERA_TARGET;
        var squad = root.CreateChild("Squad").AddComponent<VexaUIRunnerSquad>();
        squad.systems = systems;
        squad.figureTemplate = VexaUIRunnerObject.CreateTemplate(systems, 10);
        squad.figureTemplate.runnerEntryDuration = 0.7f;
        // Tied to the number of entry paths, so that each figure in a full squad can have its own.
        squad.maxMemberCount = ENTRY_PATHS;

        var canvasObject = screen.CreateChild("Canvas");
        canvasObject.AddComponent<UIRect>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = CANVAS_ORDER;
        var title = UIFactory.Label(canvas, VexaMatchmakingState.SEARCHING_TITLE, 56, Color.White, TextAlign.Center, TextFont.Bold, "Title");
        title.OutlineColor = new Color(10, 8, 30, 220);
        title.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(800, 80));
        // Starts empty because the state rewrites it on each update, leaving it blank while no
        // timer runs.
        var timer = UIFactory.Label(canvas, "", 26, new Color(200, 210, 255), TextAlign.Center, TextFont.Regular, "Timer");
        timer.OutlineColor = new Color(10, 8, 30, 200);
        timer.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(600, 40));

        var bg = root.AddComponent<VexaMatchmakingBGController>();
        bg.systems = systems;
        bg.backgroundAnimator = BackdropAnimator(backdropObject, backdrop, skins);
        bg.animators = new[] { TitleAnimator(title) };
        // Uses the same naming helper as the backdrop's states, so the names match, and keeps list
        // order, so position i belongs to skin i.
        bg.sceneBackgroundAnimTrigger = skins.Select(s => TriggerFor(s)).ToArray();

        var view = screen.AddComponent<VexaMatchmakingView>();
        view.runnerSquad = squad;
        view.matchmakingBgController = bg;
        view.runnerEntryPaths = EntryPaths();

        var transition = screen.AddComponent<VexaMatchmakingStateTransition>();
        transition.systems = systems;
        // The transition toggles only this root. The canvas is its sibling, so the title and timer
        // are not hidden along with the scenery.
        transition.matchmakingRoot = root;

        var state = screen.AddComponent<VexaMatchmakingState>();
        state.systems = systems;
        state.matchmakingView = view;
        state.cameraTarget = target.Transform;
        state.matchmakingStateTransition = transition;
        state.titleLabel = title;
        state.timerLabel = timer;

        screen.SetActive(wasActive);
        return state;
    }

    /// <summary>Centre-out across the floor, so that four racers stand in the middle; each flies in from the left and off to the upper right.</summary>
    public static VexaMatchmakingView.RunnerEntryPath[] EntryPaths()
    {
        var paths = new VexaMatchmakingView.RunnerEntryPath[ENTRY_PATHS];
        for (int i = 0; i < ENTRY_PATHS; i++)
        {
            // Pairs share a slot, with even indices on the left and odd ones on the right.
            int slot = i / 2;
            // Indices 0 and 1 give -0.8 and 0.8, 2 and 3 give -2.4 and 2.4, and the last pair ends
            // at -5.6 and 5.6. Neighbours are therefore 1.6 apart, including across the middle.
            float x = (i % 2 == 0 ? -1 : 1) * (0.8f + slot * 1.6f);
            paths[i] = new VexaMatchmakingView.RunnerEntryPath
            {
                startingPos = new Vector3(x - 6f, FLOOR_Y + 5f, 0),
                onScreenPos = new Vector3(x, FLOOR_Y, 0),
                flyOffPos = new Vector3(x + 7f, FLOOR_Y + 9f, 0),
            };
        }
        return paths;
    }

    /// <summary>
    /// Serves as both state name and trigger name, so skins need distinct names. A skin without a
    /// name gets plain "Skin".
    /// </summary>
    private static string TriggerFor(VexaSceneSkin skin) => "Skin" + (string.IsNullOrEmpty(skin.name) ? "" : skin.name);

    private static AnimationController BackdropAnimator(GameObject obj, MatchmakingBackdrop backdrop, IReadOnlyList<VexaSceneSkin> skins)
    {
        var animator = obj.AddComponent<AnimationController>();
        // Sets all three backdrop values, because a skin's clip leaves the skin selected and the
        // speed at 5; returning here undoes that.
        animator.AddState("Searching", new AnimationClip("Searching", 1f, loop: true)
            .AddTrack((_, _) => { backdrop.SkinIndex = -1; backdrop.Speed = 1f; backdrop.Flash = 0f; }, 0, 1, 0, 0.01f));
        // Also the state the background controller plays on reset.
        animator.DefaultState = "Searching";
        for (int i = 0; i < skins.Count; i++)
        {
            // The callbacks run long after the loop and would all see the final value of i, so
            // each captures its own copy.
            int index = i;
            string trigger = TriggerFor(skins[i]);
            animator.AddParameter(trigger, ParameterType.Trigger);
            // The skin is switched at the start, under a flash that fades from 1 to 0 in 0.6
            // seconds, while the speed climbs from 1 to 5 over the full 1.2.
            animator.AddState(trigger, new AnimationClip(trigger, 1.2f)
                .AddTrack((_, _) => backdrop.SkinIndex = index, 0, 1, 0, 0.01f)
                .AddTrack((_, v) => backdrop.Flash = v, 1f, 0f, 0, 0.6f, Ease.OutQuad)
                .AddTrack((_, v) => backdrop.Speed = v, 1f, 5f, 0, 1.2f, Ease.InQuad));
            // Reachable from any state, so the skin's look can start whatever the backdrop is
            // playing.
            animator.AddAnyStateTransition(trigger).OnTrigger(trigger);
        }
        return animator;
    }

    private static AnimationController TitleAnimator(Label title)
    {
        var rect = title.RectTransform;
        var animator = title.GameObject.AddComponent<AnimationController>();
        // Alpha falls from 1 to 0.6 in 0.8 seconds and rises back in the next 0.8. The two halves
        // fill the 1.6 second clip and end where they began, so the loop has no jump.
        animator.AddState("Searching", new AnimationClip("Searching", 1.6f, loop: true)
            .AddTrack((_, v) => title.Color = Color.White.WithAlpha(v), 1f, 0.6f, 0, 0.8f, Ease.InOutSine)
            .AddTrack((_, v) => title.Color = Color.White.WithAlpha(v), 0.6f, 1f, 0.8f, 0.8f, Ease.InOutSine));
        // The title turns to the second colour in 0.2 seconds and grows to 1.3 by 0.15. It then
        // settles back to 1 by 0.5, within the 0.6 second clip, so it ends at normal size.
        animator.AddState(VexaMatchmakingBGController.MATCH_FOUND_ANIM_TRIGGER, new AnimationClip(VexaMatchmakingBGController.MATCH_FOUND_ANIM_TRIGGER, 0.6f)
            .AddTrack((_, v) => title.Color = Color.Lerp(Color.White, new Color(255, 210, 80), v), 0, 1, 0, 0.2f)
            .AddTrack((_, v) => rect.LocalScale = new Vector2(v, v), 1f, 1.3f, 0, 0.15f, Ease.OutQuad)
            .AddTrack((_, v) => rect.LocalScale = new Vector2(v, v), 1.3f, 1f, 0.15f, 0.35f, Ease.OutBack));
        animator.DefaultState = "Searching";
        // The name must equal the constant the background controller fires, which is why state,
        // parameter and transition all take it from there.
        animator.AddParameter(VexaMatchmakingBGController.MATCH_FOUND_ANIM_TRIGGER, ParameterType.Trigger);
        animator.AddAnyStateTransition(VexaMatchmakingBGController.MATCH_FOUND_ANIM_TRIGGER).OnTrigger(VexaMatchmakingBGController.MATCH_FOUND_ANIM_TRIGGER);
        return animator;
    }
}

/*
 * Builds the objects of a launchpad figure and fills its animation controller. Create makes the
 * picture and the name tag and returns handles to them, but adds no animation states, so the
 * caller follows it with AddSquadStates or AddLocalStates. Squad states follow the integer
 * parameter that Create declares, while local states follow triggers set by
 * VexaUILocalRunnerAnimator. The local clips' events call back into that component, which Create
 * does not add, so the caller has to attach it.
 */
using System.Numerics;
using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Game.CharacterSelect;
using VexaRush.Race.Display;
using VexaRush.Scenes;

namespace VexaRush.UI.Figures;

/// <summary>
/// The drawn parts every launchpad figure shares: a picture half a runner above the figure's feet, animated with
/// the default runner's frames and dressed by a skin view, and a name tag above it.
/// </summary>
public static class VexaLaunchpadFigureParts
{
    public const string IDLE_STATE = "Idle";
    public const string FLAVOUR_STATE = "Flavour";
    public const string JETPACK_STATE = "Jetpack";
    public const string CHEER_STATE = "Cheer";
    /// <summary>The "state" values of the squad figures: the runner states whose frames they show.</summary>
    public const int FLYING_STATE_VALUE = 9, CHEER_STATE_VALUE = 11;

    public sealed record Parts(GameObject Picture, SpriteRenderer Renderer, AnimationController Animator, VexaCharacterSkinView Skin, VexaRunnerNameView Name);

    public static Parts Create(GameObject figure, SystemsContainer systems, int sortingOrder, bool withName)
    {
        var picture = figure.CreateChild("Picture");
        picture.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var renderer = picture.AddComponent<SpriteRenderer>();
        renderer.Sprite = CharacterArtLibrary.DefaultFrame(RunnerFrames.FrameName(RunnerFrames.IDLE, 0));
        renderer.SortingOrder = sortingOrder;
        var animator = picture.AddComponent<AnimationController>();
        // Starts at 1, the value AddSquadStates ties to idle, so a new squad figure stands until
        // another value is set.
        animator.AddParameter(VexaUILocalRunnerAnimator.ANIM_STATE_KEY, ParameterType.Int, 1);
        var skin = picture.AddComponent<VexaCharacterSkinView>();
        skin.systems = systems;
        skin.spriteRenderer = renderer;

        var tag = figure.CreateChild("NameTag");
        tag.Transform.LocalPosition = new Vector3(0, 1.35f, 0);
        var text = tag.AddComponent<TextRenderer>();
        text.FontSize = 0.3f;
        text.Font = TextFont.Bold;
        text.OutlineColor = new Color(16, 18, 36, 230);
        // The tag's layer is fixed; the sortingOrder argument orders only the picture.
        text.SortingLayer = 20;
        var name = tag.AddComponent<VexaRunnerNameView>();
        name.textMesh = text;
        name.systems = systems;
        name.doNotShowLocalUserName = true;
        name.showFirstNameOnly = true;
        // The tag is built in full and then switched off, so Parts.Name is set either way and a
        // caller can still activate its object later.
        if (!withName) tag.SetActive(false);
        return new Parts(picture, renderer, animator, skin, name);
    }

    /// <summary>The squad figure's states: flying in on a jetpack, standing, cheering when ready.</summary>
    public static void AddSquadStates(AnimationController animator)
    {
        animator.AddState(JETPACK_STATE, RunnerAnimations.Clip(RunnerFrames.JETPACK, true));
        animator.AddState(IDLE_STATE, RunnerAnimations.Clip(RunnerFrames.IDLE, true));
        animator.AddState(CHEER_STATE, RunnerAnimations.Clip(RunnerFrames.FINISHING, true));
        // The integer chooses the pose from whichever state is playing: 9 flies, 1 stands, 11
        // cheers. Any other value matches no transition here and leaves the current pose running.
        animator.AddAnyStateTransition(JETPACK_STATE).When(ConditionMode.Equals, VexaUILocalRunnerAnimator.ANIM_STATE_KEY, FLYING_STATE_VALUE);
        animator.AddAnyStateTransition(IDLE_STATE).When(ConditionMode.Equals, VexaUILocalRunnerAnimator.ANIM_STATE_KEY, 1);
        animator.AddAnyStateTransition(CHEER_STATE).When(ConditionMode.Equals, VexaUILocalRunnerAnimator.ANIM_STATE_KEY, CHEER_STATE_VALUE);
        animator.DefaultState = IDLE_STATE;
    }

    /// <summary>
    /// The local figure's states: idle, a flavour wave, the start-game take-off (its fly-off event where the leap
    /// begins, its end event last) and the hop out of the capsule.
    /// </summary>
    public static void AddLocalStates(AnimationController animator)
    {
        animator.AddParameter(VexaUILocalRunnerAnimator.FLAVOUR_IDLE_ANIM_TRIGGER_KEY, ParameterType.Trigger);
        animator.AddParameter(VexaUILocalRunnerAnimator.START_GAME_ANIM_TRIGGER_KEY, ParameterType.Trigger);
        animator.AddParameter(VexaUILocalRunnerAnimator.CAPSULE_EXIT_ANIM_TRIGGER_KEY, ParameterType.Trigger);
        animator.AddState(IDLE_STATE, RunnerAnimations.Clip(RunnerFrames.IDLE, true));
        animator.AddState(FLAVOUR_STATE, RunnerAnimations.Clip(RunnerFrames.FLAVOUR, false, FLAVOUR_STATE));
        // VexaUILocalRunnerAnimator finds this clip's length by its name; under another name the
        // length would read 0 and the fly-off would take no time.
        var start = RunnerAnimations.Clip(RunnerFrames.START_GAME, false, VexaUILocalRunnerAnimator.START_GAME_ANIM_NAME);
        // The time at which three frames have been shown. At 12 frames a second that is 0.25 s; in
        // a clip 1 s long, CanFlyOff then reads a normalised time of 0.25 and flies the figure for
        // the remaining 0.75 s.
        float leap = 3f / RunnerFrames.FrameRate(RunnerFrames.START_GAME);
        start.AddEvent(leap, t => t.Get<VexaUILocalRunnerAnimator>()?.CanFlyOff());
        // Runs the callback given to PlayStartGame. The capsule exit ends through the same method,
        // and both share one callback slot, so starting one replaces the other's pending callback.
        start.AddEvent(start.Length, t => t.Get<VexaUILocalRunnerAnimator>()?.OnAnimComplete());
        animator.AddState(VexaUILocalRunnerAnimator.START_GAME_ANIM_NAME, start);
        var exit = RunnerAnimations.Clip(RunnerFrames.CAPSULE_EXIT, false, VexaUILocalRunnerAnimator.CAPSULE_EXIT_ANIM_NAME);
        exit.AddEvent(exit.Length, t => t.Get<VexaUILocalRunnerAnimator>()?.OnAnimComplete());
        animator.AddState(VexaUILocalRunnerAnimator.CAPSULE_EXIT_ANIM_NAME, exit);
        animator.AddAnyStateTransition(FLAVOUR_STATE).OnTrigger(VexaUILocalRunnerAnimator.FLAVOUR_IDLE_ANIM_TRIGGER_KEY);
        animator.AddAnyStateTransition(VexaUILocalRunnerAnimator.START_GAME_ANIM_NAME).OnTrigger(VexaUILocalRunnerAnimator.START_GAME_ANIM_TRIGGER_KEY);
        animator.AddAnyStateTransition(VexaUILocalRunnerAnimator.CAPSULE_EXIT_ANIM_NAME).OnTrigger(VexaUILocalRunnerAnimator.CAPSULE_EXIT_ANIM_TRIGGER_KEY);
        // The flavour move and the capsule exit play once in full and fall back to idle. The
        // take-off has no such transition, so the figure does not return to its standing pose
        // after flying off; only another trigger leaves that state.
        animator.AddTransition(FLAVOUR_STATE, IDLE_STATE).AfterExitTime(1f);
        animator.AddTransition(VexaUILocalRunnerAnimator.CAPSULE_EXIT_ANIM_NAME, IDLE_STATE).AfterExitTime(1f);
        animator.DefaultState = IDLE_STATE;
    }
}

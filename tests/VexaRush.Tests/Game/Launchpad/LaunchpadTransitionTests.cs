/*
 * Checks how the screen transitions wait for the camera transition they share. Launchpad builds a
 * home screen with a camera controller and an optional local figure, and Probe runs TransitionOut
 * or TransitionIn as a routine. The tests then step the runtime and compare the routine's progress
 * with the state of the camera. The matchmaking test builds its own screen, since it needs a
 * scenery object to watch.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Game.Launchpad;
using VexaRush.Game.Matchmaking;
using VexaRush.Nav;
using VexaRush.Tests.Nav;

namespace VexaRush.Tests.Game.Launchpad;

/// <summary>The launchpad's and the matchmaking screen's transitions around the full-screen camera transition.</summary>
public class LaunchpadTransitionTests
{
    /// <summary>A local figure whose start-game animation never reports its end.</summary>
    private sealed class StuckFigure : IVexaUILocalRunnerObject
    {
        /// <summary>
        /// Turned on by BeginStartGameAnimTransition and never turned off, not even by Reset, so
        /// code that waits for it to clear has to give up by itself.
        /// </summary>
        public bool IsInStartGameAnimTransition { get; private set; }
        public float StartGameAnimLength => 1f;
        public int Resets;
        public void SetCharacterSkin(string characterId, int skinIndex) { }
        public void BeginStartGameAnimTransition() => IsInStartGameAnimTransition = true;
        public void ExitCapsule(Vector3 capsulePos, Action? callback) { }
        public void Show() { }
        public void Hide() { }
        public void Reset() => Resets++;
    }

    /// <summary>
    /// Gives a test a component to start a routine on. The handle it returns shows through IsDone
    /// when the transition has ended.
    /// </summary>
    private sealed class Probe : Component
    {
        public Routine Run(Routine r) => StartRoutine(r);
    }

    /// <summary>
    /// Builds a launchpad whose player is ready, which TransitionOut needs before it plays the
    /// camera transition. Passing null for the figure leaves out the start-game animation, so the
    /// camera is all there is to wait for.
    /// </summary>
    private static (Runtime rt, VexaCameraTransitionController camera, VexaHomeStateTransition transition, VexaHomeView view) Launchpad(IVexaUILocalRunnerObject? figure)
    {
        var rt = NavTestRuntime.New();
        var camera = VexaCameraTransitionController.Build(rt.CreateObject("camera transition"));
        var screen = rt.CreateObject("home");
        // The screen stays inactive until the camera, view and figure are set, so it is not
        // activated with references missing.
        screen.SetActive(false);
        var view = screen.AddComponent<VexaHomeView>();
        var transition = screen.AddComponent<VexaHomeStateTransition>();
        transition.cameraTransitionController = camera;
        transition.homeView = view;
        transition.SetLocalRunnerObject(figure);
        screen.SetActive(true);
        view.IsPlayerReady = true;
        return (rt, camera, transition, view);
    }

    /// <summary>A start-game animation whose completion never came held the room's screen change for ever.</summary>
    [Fact]
    public void A_start_game_animation_that_never_ends_gives_way_after_its_length_and_a_margin()
    {
        var figure = new StuckFigure();
        var (rt, camera, transition, _) = Launchpad(figure);
        var r = rt.CreateObject("probe").AddComponent<Probe>().Run(transition.TransitionOut());
        float started = rt.Time.Time;
        rt.StepUntil(() => camera.IsInTransition, 400);

        float waited = rt.Time.Time - started;
        // The camera may not start before the animation's full length of 1 s, and must start by
        // that length plus the margin. The extra 0.05 s allows for the wait ending on a whole
        // frame.
        Assert.InRange(waited, figure.StartGameAnimLength, figure.StartGameAnimLength + VexaHomeStateTransition.START_GAME_ANIM_MARGIN + 0.05f);
        rt.StepUntil(() => r.IsDone, 400);
        Assert.False(transition.IsInTransition);
        Assert.Equal(1, figure.Resets);
    }

    /// <summary>A request made while another camera transition ran was dropped, and the screen waited on it for ever.</summary>
    [Fact]
    public void Leaving_the_launchpad_during_another_camera_transition_waits_for_it_and_then_covers()
    {
        var (rt, camera, transition, view) = Launchpad(null);
        var log = new List<string>();
        // Started before the routine, so the camera is already busy when the launchpad asks for
        // its own transition.
        camera.TransitionToMatchmaking(() => log.Add("first covered"), () => log.Add("first done"));
        var r = rt.CreateObject("probe").AddComponent<Probe>().Run(transition.TransitionOut());

        rt.StepUntil(() => r.IsDone, 600);

        Assert.Equal(new[] { "first covered", "first done" }, log);
        // The routine ends while its own camera transition is still running. The trigger name
        // checked next proves that this is the transition to the game and not the earlier one to
        // matchmaking.
        Assert.True(camera.IsInTransition, "the launchpad's own transition runs after the first one");
        Assert.Equal(VexaCameraTransitionController.TO_GAME_TRANSITION_TRIGGER_NAME, camera.transitionAnimator!.CurrentStateName);
    }

    [Fact]
    public void Leaving_the_launchpad_while_not_ready_skips_the_camera_transition()
    {
        var (rt, camera, transition, view) = Launchpad(new StuckFigure());
        view.IsPlayerReady = false;
        var r = rt.CreateObject("probe").AddComponent<Probe>().Run(transition.TransitionOut());
        // A single frame has to be enough. The stuck figure would hold the routine for over a
        // second if its animation were started.
        rt.Step(1 / 60f);
        Assert.True(r.IsDone);
        Assert.False(camera.IsInTransition);
    }

    [Fact]
    public void Entering_the_launchpad_during_a_camera_transition_waits_for_its_completion()
    {
        var (rt, camera, transition, _) = Launchpad(null);
        camera.TransitionToGame(null, null);
        var r = rt.CreateObject("probe").AddComponent<Probe>().Run(transition.TransitionIn());
        // At 0.3 s the camera transition is still under way, so entering must not have finished
        // yet.
        rt.StepFor(0.3f);
        Assert.True(transition.IsInTransition);
        rt.StepUntil(() => r.IsDone, 400);
        Assert.False(camera.IsInTransition);
    }

    [Fact]
    public void The_matchmaking_scenery_is_hidden_only_once_the_view_is_covered()
    {
        var rt = NavTestRuntime.New();
        var camera = VexaCameraTransitionController.Build(rt.CreateObject("camera transition"));
        var screen = rt.CreateObject("matchmaking");
        var scenery = screen.CreateChild("scenery");
        var transition = screen.AddComponent<VexaMatchmakingStateTransition>();
        transition.cameraTransitionController = camera;
        transition.matchmakingRoot = scenery;
        var cover = camera.GetComponent<VexaCameraTransitionCover>()!;

        var r = rt.CreateObject("probe").AddComponent<Probe>().Run(transition.TransitionOut());
        // Stops on the first step that finds the scenery hidden, so the cover's progress is read
        // at that moment. A later reading could not show which came first.
        rt.StepUntil(() => !scenery.ActiveSelf, 400);
        Assert.True(cover.Progress >= 1f);
        rt.Step(1 / 60f);
        Assert.True(r.IsDone);
    }
}

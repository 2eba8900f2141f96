/*
 * Runs VexaGameplayState through a race on one simulated device: waiting for the countdown,
 * ticking runners, placing the local one, spectating, music and the power-up button. Each test but
 * the placement theory builds a Screen, which joins a RaceFixture to the state and its fake
 * services, then calls Enter to start the state's routine and let two frames pass. After that a
 * test changes shared props, runner states or the server clock, and steps the runtime so that the
 * state can react. Frames and server time are separate: Step leaves ServerTime where it was, so a
 * test that needs the countdown to end must move both.
 */
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Race.Display;
using VexaRush.Race.Play;
using VexaRush.Tests.Nav;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Tests.Race.Play;

public class GameplayStateTests
{
    /// <summary>
    /// One gameplay screen with its own runtime, so two Screens in the same test share no recorded
    /// calls, runners or clock. Building it does not enter the state; tests can still add rivals or
    /// swap the spawner before calling Enter.
    /// </summary>
    private sealed class Screen
    {
        public readonly RaceFixture Fx;
        public readonly VexaGameplayState State;
        public readonly VexaPlacementIndicator Badge;
        public readonly GameObject InGame, Spectating;

        public readonly FakeRaceServices Services;
        public readonly FakePowerUps PowerUps;
        public readonly FakePowerUpButton Button = new();

        public Screen(bool localInRound = true)
        {
            // These fakes have to be added in the fixture's callback. The fixture gathers its
            // systems right after that callback and initialises the container with them, which is
            // why GetSystem finds both fakes below.
            Fx = new RaceFixture((fx, root) =>
            {
                root.CreateChild("Services").AddComponent<FakeRaceServices>();
                RunnerControllerTests.AddPowerUps(fx, root);
            });
            Services = Fx.Systems.GetSystem<FakeRaceServices>()!;
            PowerUps = Fx.Systems.GetSystem<FakePowerUps>()!;
            Fx.RoundProps.Props.Seed = "4f1c2a7e-0000-4000-8000-123456789abc";
            Fx.Skins.Props.SkinIndex = 0;
            // The fixture's constructor has already added the local user to RunnerProps, so this
            // entry exists. The flag must be set before Enter, because entering decides between
            // racing and spectating.
            Fx.RunnerProps.Props[Fx.Session.LocalUser].InRound = localInRound;
            // This only stores the function. The runner is made when the session's SpawnRunner is
            // called, so a test may replace the spawner between construction and Enter.
            Fx.Session.Spawner = user => Fx.SpawnRunner(user, 0, 0);
            var obj = Fx.Runtime.CreateObject("Gameplay");
            // The object stays inactive while its children, components and references are put in
            // place, and is activated as the last step, so nothing on it runs with half of its
            // fields unset.
            obj.SetActive(false);
            InGame = obj.CreateChild("InGame");
            Spectating = obj.CreateChild("Spectating");
            var badgeObject = obj.CreateChild("Badge");
            Badge = badgeObject.AddComponent<VexaPlacementIndicator>();
            // Placements count from zero, so the names place0 to place7 match the places of eight
            // runners, place0 being first.
            for (int i = 0; i < 8; i++) Badge.placementSprites.Add(new Sprite(new Texture(1, 1), name: "place" + i));
            State = obj.AddComponent<VexaGameplayState>();
            State.systems = Fx.Systems;
            State.placementIndicator = Badge;
            State.inGameUI = InGame;
            State.spectatingUI = Spectating;
            State.powerUpButton = Button;
            obj.SetActive(true);
        }

        /// <summary>
        /// Enter on the state is a routine, not a plain call, so it needs frames to proceed. The
        /// two steps let it get as far as having a local runner, which most tests read straight
        /// afterwards.
        /// </summary>
        public void Enter()
        {
            Fx.Runtime.Routines.Start(State.Enter(null), State);
            Fx.Step(2);
        }
    }

    [Fact]
    public void Runners_stand_still_until_the_countdown_has_elapsed_on_the_server_clock()
    {
        var s = new Screen();
        var bot = s.Fx.AddBot("bot-1");
        var botRunner = s.Fx.SpawnRunner(bot, 2, 0);
        s.Enter();
        var local = s.State.localRunner!;
        Assert.NotNull(local);

        // No timer yet: nothing ticks, even over many fixed steps.
        s.Fx.Step(20);
        Assert.True(local.isFirstRunningTick);
        Assert.False(s.State.localRoundTicked);

        // During the countdown, still nothing.
        s.Fx.StartCountdown(5f);
        // The countdown starts at server time 1000 and lasts 5 seconds. Adding 4.99 gives 1004.99,
        // just short of the end at 1005; the later 0.02 gives 1005.01, just past it. Stepping
        // alone would not bring the end any closer.
        s.Fx.Session.ServerTime += 4.99;
        s.Fx.Step(5);
        Assert.True(local.isFirstRunningTick);
        Assert.True(botRunner.isFirstRunningTick);

        // Past its end every runner gets its first tick in the same fixed step.
        s.Fx.Session.ServerTime += 0.02;
        s.Fx.Step(1);
        Assert.True(s.State.localRoundTicked);
        Assert.False(local.isFirstRunningTick);
        Assert.False(botRunner.isFirstRunningTick);
    }

    [Fact]
    public void Runners_keep_ticking_after_the_countdown_timer_is_removed()
    {
        var s = new Screen();
        s.Enter();
        s.Fx.StartCountdown(5f);
        s.Fx.Session.ServerTime += 6;
        s.Fx.Step(1);
        Assert.True(s.State.localRoundTicked);

        s.Fx.Timers.StopTimer(VexaConstants.Keys.COUNTDOWN_TIMER);
        // Before the start a missing timer holds everybody still, so after it the state has to go
        // by the fact that the round has begun. A runner made only now shows this: it gets its
        // first tick although no timer is left.
        var late = s.Fx.SpawnRunner(s.Fx.AddHuman("late"), 1, 0);
        s.Fx.Step(1);
        Assert.False(late.isFirstRunningTick);
    }

    /// <summary>
    /// The local runner stands at x = 10 with the id "local". On a tie the id that sorts first is
    /// ahead: "a0" comes before "local" and counts, "p0" comes after it and does not. A finishing
    /// runner counts as ahead whatever its x, as the one at 9 shows. For 11, 10 and 9 the result is
    /// therefore 1.
    /// </summary>
    [Theory]
    [InlineData("alone", new float[0], 0)]
    [InlineData("level with two runners is first", new[] { 10f, 10f }, 0)]
    [InlineData("one strictly ahead", new[] { 10.001f, 9f }, 1)]
    [InlineData("all ahead", new[] { 11f, 12f, 13f }, 3)]
    [InlineData("ahead, level and behind", new[] { 11f, 10f, 9f }, 1)]
    [InlineData("level with one whose id sorts first", new[] { 10f }, 1, "a")]
    [InlineData("a finishing runner behind is ahead", new[] { 9f }, 1, "p", true)]
    public void Placement_counts_only_runners_strictly_ahead(string name, float[] othersX, int expected, string idPrefix = "p", bool othersFinishing = false)
    {
        // The name only labels the case in the test report.
        _ = name;
        var fx = new RaceFixture();
        var local = fx.SpawnRunner(fx.Session.LocalUser, 10f);
        // The local runner is in the list too, as the first entry. The case "alone" expects 0, so
        // it must not be counted as ahead of itself.
        var runners = new List<VexaRunnerController> { local };
        for (int i = 0; i < othersX.Length; i++) runners.Add(fx.SpawnRunner(fx.AddHuman(idPrefix + i), othersX[i]));
        if (othersFinishing) foreach (var r in runners.Skip(1)) r.Runner.ForceState(RunnerState.Finishing);
        Assert.Equal(expected, VexaGameplayState.CountRunnersAhead(local, runners));
    }

    [Fact]
    public void The_badge_follows_the_race_and_freezes_once_the_local_runner_begins_finishing()
    {
        var s = new Screen();
        var other = s.Fx.SpawnRunner(s.Fx.AddHuman("rival"), 5f, 0, drives: false);
        s.Enter();
        var local = s.State.localRunner!;
        // A countdown of zero length started at 1000 is over at 1001, so the next step already
        // ticks the race. The rival at 5 is then ahead of the local runner near 0, which makes the
        // placement 1.
        s.Fx.StartCountdown(0f);
        s.Fx.Session.ServerTime += 1;
        s.Fx.Step(1);
        Assert.Equal(1, s.Badge.Placement);

        local.Runner.UpdatePosition(new System.Numerics.Vector2(6f, 0f));
        s.Fx.Step(1);
        Assert.Equal(0, s.Badge.Placement);

        local.Runner.ForceState(RunnerState.Finishing);
        // At x = 50 the rival is far ahead of the local runner at 6, which would normally turn the
        // badge back to 1. It has to stay at 0, because the place is settled when the local runner
        // begins finishing.
        other.Runner.UpdatePosition(new System.Numerics.Vector2(50f, 0f));
        other.Runner.ManualUpdate = true;
        local.Runner.ManualUpdate = true;
        s.Fx.Step(1);
        Assert.Equal(0, s.Badge.Placement);
    }

    [Fact]
    public void A_player_not_in_the_race_spectates_from_the_start_without_a_runner_of_its_own()
    {
        var s = new Screen(localInRound: false);
        var a = s.Fx.SpawnRunner(s.Fx.AddHuman("a"), 3f, 0, drives: false);
        s.Enter();
        Assert.Null(s.State.localRunner);
        Assert.False(s.State.isInRound);
        Assert.True(s.Spectating.ActiveSelf);
        Assert.False(s.InGame.ActiveSelf);
        Assert.True(s.Fx.Spectating.isSpectating);
        // Spectating is already on after Enter, but the camera's target is checked only after one
        // more step.
        s.Fx.Step(1);
        Assert.Same(a.Transform, s.Fx.Camera.CurrentTarget);
    }

    [Fact]
    public void Losing_the_in_round_flag_mid_race_turns_the_player_into_a_spectator()
    {
        var s = new Screen();
        s.Enter();
        Assert.True(s.State.isInRound);
        // The flag is shared round data that can change at any moment. The state must notice the
        // change during a step; nothing here calls it directly.
        s.Fx.RunnerProps.Props[s.Fx.Session.LocalUser].InRound = false;
        s.Fx.Step(1);
        Assert.False(s.State.isInRound);
        Assert.True(s.Spectating.ActiveSelf);
        Assert.True(s.Fx.Spectating.isSpectating);
    }

    [Fact]
    public void Finishing_switches_to_spectating_a_runner_behind_and_leaving_removes_runner_and_course()
    {
        var s = new Screen();
        var behind = s.Fx.SpawnRunner(s.Fx.AddHuman("behind"), -10f, 0, drives: false);
        s.Enter();
        var local = s.State.localRunner!;
        local.Runner.UpdatePosition(new System.Numerics.Vector2(100f, 0f));
        // No step follows before the asserts, so the switch to spectating has to happen inside the
        // state change itself. The local runner is at 100 and the other at -10, so being behind
        // does not keep a runner from being watched.
        local.Runner.ForceState(RunnerState.Finished);
        Assert.True(s.Fx.Spectating.isSpectating);
        Assert.Same(behind, s.Fx.Spectating.CurrentRunner);

        // Exit is a routine like Enter and needs a step to run. Leaving has to undo what entering
        // set up: the runner is destroyed through the session, the platforms are gone, and
        // spectating and the camera target are cleared.
        s.Fx.Runtime.Routines.Start(s.State.Exit(), s.State);
        s.Fx.Step(1);
        Assert.Contains(local, s.Fx.Session.Destroyed);
        Assert.Empty(s.Fx.Level.GetAllPlatforms());
        Assert.False(s.Fx.Spectating.isSpectating);
        Assert.Null(s.Fx.Camera.CurrentTarget);
    }

    /// <summary>A racer whose runner cannot be made yet (its connection is away) sees the course and watches; its runner comes as soon as it can be made.</summary>
    [Fact]
    public void Without_a_local_runner_the_course_is_built_and_the_racer_watches_until_its_runner_can_be_made()
    {
        var s = new Screen();
        var spawn = s.Fx.Session.Spawner;
        // A null from the spawner stands for a runner that cannot be made yet. The state must
        // accept it and still build the course.
        s.Fx.Session.Spawner = _ => null;
        s.Enter();
        Assert.Null(s.State.localRunner);
        Assert.NotEmpty(s.Fx.Level.GetAllPlatforms());
        Assert.True(s.Spectating.ActiveSelf);
        Assert.False(s.InGame.ActiveSelf);
        Assert.True(s.Fx.Spectating.isSpectating);

        s.Fx.Session.Spawner = spawn;
        // Enter is not called again. The state itself has to retry the spawn while running, then
        // swap the two UI objects and move the camera to the new runner.
        s.Fx.Step(2);
        Assert.NotNull(s.State.localRunner);
        Assert.True(s.State.isInRound);
        Assert.True(s.InGame.ActiveSelf);
        Assert.False(s.Spectating.ActiveSelf);
        Assert.Same(s.State.localRunner!.Transform, s.Fx.Camera.CurrentTarget);
    }

    [Fact]
    public void The_start_is_reported_for_a_racer_but_not_for_a_player_who_joined_during_the_race()
    {
        var racer = new Screen();
        racer.Enter();
        Assert.Contains("screen " + VexaGameplayState.STARTED_MATCH_EVENT, racer.Services.Calls);

        var lateJoiner = new Screen(localInRound: false);
        lateJoiner.Enter();
        Assert.DoesNotContain("screen " + VexaGameplayState.STARTED_MATCH_EVENT, lateJoiner.Services.Calls);
    }

    [Fact]
    public void The_music_waits_for_the_start_and_restarts_when_another_runner_finishes_while_spectating()
    {
        var s = new Screen();
        var rival = s.Fx.SpawnRunner(s.Fx.AddHuman("rival"), -20f, 0, drives: false);
        s.Enter();
        s.Fx.Step(10);
        Assert.DoesNotContain("play Gameplay", s.Services.Calls);
        s.Fx.StartCountdown(5f);
        s.Fx.Session.ServerTime += 5.5;
        s.Fx.Step(1);
        // The whole list is compared, so order and count matter: the old music stops, the start is
        // reported, and play comes once, after the countdown.
        Assert.Equal(new[] { "stop", "screen Started Match", "play Gameplay" }, s.Services.Calls);

        s.State.localRunner!.Runner.ForceState(RunnerState.Finished);
        // Cleared so that whatever the local finish recorded does not mix with the calls caused by
        // the rival's finish.
        s.Services.Calls.Clear();
        rival.Runner.ManualUpdate = true;
        rival.Runner.ForceState(RunnerState.Finished);
        // The stop comes at once within the state change, while the play needs a step. Checking
        // both sides of that step pins down the restart.
        Assert.Equal(new[] { "stop" }, s.Services.Calls);
        s.Fx.Step(1);
        Assert.Equal(new[] { "stop", "play Gameplay" }, s.Services.Calls);
    }

    [Theory]
    [InlineData("holding a missile while running", PowerUpType.Missile, RunnerState.Running, true)]
    [InlineData("holding nothing", null, RunnerState.Running, false)]
    [InlineData("holding a missile while stunned", PowerUpType.Missile, RunnerState.Stunned, false)]
    [InlineData("holding a boost while shocked", PowerUpType.Boost, RunnerState.Shocked, true)]
    public void The_power_up_button_is_usable_exactly_when_the_local_runner_may_use_its_power_up(string name, PowerUpType? held, RunnerState state, bool interactable)
    {
        _ = name;
        var s = new Screen();
        s.Enter();
        s.PowerUps.CurrentPowerUp = held;
        var runner = s.State.localRunner!.Runner;
        runner.ManualUpdate = true;
        runner.ForceState(state);
        s.Fx.Step(1);
        Assert.Equal(interactable, s.Button.Interactable);

        // The fake counts a press even when it is not interactable, as the cases expecting false
        // show. A count of exactly 1 also means that the state did not press the button during the
        // step before.
        s.Button.Press();
        Assert.Equal(1, s.Button.Presses);
    }

    [Theory]
    [InlineData("X while the power-up is usable", Key.X, PowerUpType.Missile, 1)]
    [InlineData("Left Shift while the power-up is usable", Key.LeftShift, PowerUpType.Missile, 1)]
    [InlineData("X with nothing held", Key.X, null, 0)]
    [InlineData("another key", Key.Z, PowerUpType.Missile, 0)]
    public void The_power_up_keys_press_the_power_up_button_when_it_is_usable(string name, Key key, PowerUpType? held, int uses)
    {
        _ = name;
        var s = new Screen();
        s.Enter();
        s.PowerUps.CurrentPowerUp = held;
        s.State.localRunner!.Runner.ForceState(RunnerState.Running);
        // This step lets the state bring the button up to date with the held power-up and the
        // runner's state before the key is tapped.
        s.Fx.Step(1);

        ((SimulatedInput)s.Fx.Runtime.Input.Source).Tap(key);
        s.Fx.Step(2);

        // Both counts are compared, so a key has to go through the button and lead to one use. Two
        // frames pass after the tap, and it must still count only once.
        Assert.Equal((uses, uses), (s.PowerUps.UseCalls, s.Button.Presses));
    }

    [Theory]
    [InlineData("the pad's X", "pad X", 1)]
    [InlineData("the pad's RB", "pad RB", 1)]
    [InlineData("a key the player bound to the power-up", "key Q bound", 1)]
    [InlineData("X after the player bound it to the jump", "key X moved", 0)]
    public void The_power_up_follows_the_players_bindings_and_the_pad(string name, string how, int uses)
    {
        _ = name;
        var s = new Screen();
        s.Enter();
        s.PowerUps.CurrentPowerUp = PowerUpType.Missile;
        s.State.localRunner!.Runner.ForceState(RunnerState.Running);
        s.Fx.Step(1);

        var input = (SimulatedInput)s.Fx.Runtime.Input.Source;
        var bindings = KeyBindings.For(s.Fx.Runtime);
        switch (how)
        {
            case "pad X": input.TapPad(PadButton.FaceLeft); break;
            case "pad RB": input.TapPad(PadButton.RightShoulder); break;
            case "key Q bound": bindings.Bind(InputAction.UsePowerUp, 0, Key.Q); input.Tap(Key.Q); break;
            // X uses the power-up by default, as the theory above shows. Binding it to the jump
            // has to take it away from the power-up, so the tap here must give no use.
            default: bindings.Bind(InputAction.Jump, 0, Key.X); input.Tap(Key.X); break;
        }
        s.Fx.Step(2);

        Assert.Equal((uses, uses), (s.PowerUps.UseCalls, s.Button.Presses));
    }
}

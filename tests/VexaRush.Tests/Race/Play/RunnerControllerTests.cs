/*
 * Checks the decisions of VexaRunnerController: when input is a jump, when a power-up may be used,
 * which hazards hit, and what the driving device reports to others. Each test builds a
 * RaceFixture, spawns runners through it and mostly forces a runner state instead of playing up to
 * it. Results are read from the controller's return values, or from what the fake session and fake
 * power-ups recorded. Whether this device drives a runner is set by the drives argument of
 * SpawnRunner, which is true unless a test says otherwise.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Networking;
using VexaRush.Race;
using VexaRush.Race.Play;
using Effect = VexaRush.Race.VexaRunner.Effect;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Tests.Race.Play;

public class RunnerControllerTests
{
    /// <summary>
    /// Has the shape of the fixture's addSystems callback, so it can be passed to the constructor
    /// directly; the gameplay tests call it from their own callback. It must run there, because the
    /// fixture collects its systems just afterwards.
    /// </summary>
    internal static void AddPowerUps(RaceFixture fx, Engine.GameObject root) =>
        root.CreateChild("PowerUps").AddComponent<FakePowerUps>();

    [Fact]
    public void A_touch_on_the_user_interface_is_no_jump_and_a_touch_elsewhere_or_the_space_bar_is()
    {
        var fx = new RaceFixture();
        var runner = fx.SpawnRunner(fx.Session.LocalUser);
        UIEventSystem.For(fx.Runtime);
        var canvas = UIFactory.CreateCanvas(fx.Runtime.Scenes.ActiveScene, "HUD");
        var button = UIFactory.Button(canvas, "Power-up");
        button.GetComponent<UIRect>()!.Anchor(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(160, 160));
        var input = (SimulatedInput)fx.Runtime.Input.Source;
        // A frame has to pass before the button's screen rectangle is read below, so that the
        // layout has had a chance to run.
        fx.Step(1);
        var onButton = button.GetComponent<UIRect>()!.ScreenRect.Center;
        var offButton = new Vector2(200, 300);
        // Guards the test itself: if the second point lay on the button, the later check for a
        // jump would say nothing about touches elsewhere.
        Assert.False(button.GetComponent<UIRect>()!.ScreenRect.Contains(offButton));

        input.PointerPosition = onButton;
        input.PointerDown = true;
        fx.Step(1);
        Assert.False(runner.IsJumping());

        // The pointer is still down from the touch on the button and only moves off it. The jump
        // depends on where the pointer is now, not on where the press began.
        input.PointerPosition = offButton;
        fx.Step(1);
        Assert.True(runner.IsJumping());

        // The pointer is released first, so that the space bar alone accounts for the last jump.
        input.PointerDown = false;
        fx.Step(1);
        Assert.False(runner.IsJumping());
        input.Press(Key.Space);
        fx.Step(1);
        Assert.True(runner.IsJumping());
    }

    /// <summary>Reads the controller's jump once per fixed step, as the race's tick does.</summary>
    private sealed class JumpSteps : Component
    {
        /// <summary>
        /// Must be set before the next step, since FixedUpdate uses it without a null check and the
        /// fixture's runtime is set to throw on component exceptions.
        /// </summary>
        public VexaRunnerController? runner;
        public int Jumping;
        protected override void FixedUpdate() { if (runner!.IsJumping()) Jumping++; }
    }

    /// <summary>A tap shorter than a frame (a touchpad tap, a quick key) used to be no jump at all.</summary>
    [Theory]
    [InlineData("a quick space bar", "space", 1)]
    [InlineData("a quick up arrow", "up", 1)]
    [InlineData("a quick pad A", "pad", 1)]
    [InlineData("a quick click off the user interface", "click off", 1)]
    [InlineData("a quick click on the power-up button", "click on", 0)]
    public void A_press_shorter_than_a_frame_is_one_step_of_jump(string _, string how, int steps)
    {
        var fx = new RaceFixture();
        var runner = fx.SpawnRunner(fx.Session.LocalUser);
        UIEventSystem.For(fx.Runtime);
        var canvas = UIFactory.CreateCanvas(fx.Runtime.Scenes.ActiveScene, "HUD");
        var button = UIFactory.Button(canvas, "Power-up");
        button.GetComponent<UIRect>()!.Anchor(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(160, 160));
        var probe = fx.Runtime.CreateObject("probe").AddComponent<JumpSteps>();
        probe.runner = runner;
        var input = (SimulatedInput)fx.Runtime.Input.Source;
        fx.Step(2);
        // The two frames before this let the layout and the probe get going; the count starts from
        // zero just before the press.
        probe.Jumping = 0;

        switch (how)
        {
            case "space": input.QuickTap(Key.Space); break;
            case "up": input.QuickTap(Key.Up); break;
            case "pad": input.TapPad(PadButton.FaceDown); break;
            case "click off": input.Click(new Vector2(200, 300)); break;
            default: input.Click(button.GetComponent<UIRect>()!.ScreenRect.Center); break;
        }
        // The press falls in a frame of 1/240 second, about 4 ms, which may pass without a fixed
        // step. The six frames of 1/50 second after it add 0.12 seconds, time for several. The
        // expected count of 1 means the press is kept until a fixed step reads it and is then used
        // up, not repeated.
        fx.Step(1, 1f / 240f);
        fx.Step(6);
        Assert.Equal(steps, probe.Jumping);
    }

    /// <summary>
    /// Permission depends on the pair of state and type, not on the state alone. Frozen refuses a
    /// boost but allows a jetpack, and shocked refuses a missile but allows both of those. A change
    /// to one type's rule should therefore leave the other rows as they are.
    /// </summary>
    [Theory]
    [InlineData("boost while running", RunnerState.Running, PowerUpType.Boost, true)]
    [InlineData("boost while shocked", RunnerState.Shocked, PowerUpType.Boost, true)]
    [InlineData("boost while frozen", RunnerState.Frozen, PowerUpType.Boost, false)]
    [InlineData("jetpack while frozen", RunnerState.Frozen, PowerUpType.JetPack, true)]
    [InlineData("jetpack while shocked", RunnerState.Shocked, PowerUpType.JetPack, true)]
    [InlineData("jetpack while stunned", RunnerState.Stunned, PowerUpType.JetPack, false)]
    [InlineData("missile while shocked", RunnerState.Shocked, PowerUpType.Missile, false)]
    [InlineData("missile while jumping", RunnerState.Jumping, PowerUpType.Missile, true)]
    [InlineData("trap while respawning", RunnerState.Respawning, PowerUpType.FreezeTrap, false)]
    [InlineData("drone while finishing", RunnerState.Finishing, PowerUpType.Drone, false)]
    [InlineData("beam while falling", RunnerState.Falling, PowerUpType.FreezeBeam, true)]
    [InlineData("jetpack while jetpacking", RunnerState.Jetpacking, PowerUpType.JetPack, false)]
    public void Power_up_use_depends_on_the_runner_state(string name, RunnerState state, PowerUpType type, bool allowed)
    {
        _ = name;
        var fx = new RaceFixture();
        var runner = fx.SpawnRunner(fx.Session.LocalUser);
        runner.Runner.ManualUpdate = true;
        runner.Runner.ForceState(state);
        Assert.Equal(allowed, runner.CanUsePowerUp(type));
    }

    [Fact]
    public void No_type_or_an_unknown_one_is_never_usable_and_a_second_boost_waits_for_the_first()
    {
        var fx = new RaceFixture();
        var runner = fx.SpawnRunner(fx.Session.LocalUser);
        runner.Runner.ForceState(RunnerState.Running);
        Assert.False(runner.CanUsePowerUp(null));
        // C# lets any number be cast to an enum, so an undefined value can reach the check; it
        // must give false rather than throw.
        Assert.False(runner.CanUsePowerUp((PowerUpType)42));
        Assert.True(runner.CanUsePowerUp(PowerUpType.Boost));
        // The first boost was allowed while running. Once its effect has been handled a second is
        // refused, so the check looks at active effects as well as at the table of states.
        runner.Runner.HandleEffect(Effect.Boost);
        Assert.False(runner.CanUsePowerUp(PowerUpType.Boost));
    }

    /// <summary>
    /// Carries the two things the hit test asks of a trap, missile or drone: who owns it and which
    /// effect it would have.
    /// </summary>
    private sealed class Hazard(string owner, Effect effect) : IRunnerHazard
    {
        public string OwnerId => owner;
        public Effect HitEffect => effect;
    }

    /// <summary>
    /// A hit needs overlap first. With no context, or with an object that is no hazard, overlap is
    /// enough, even for a finished runner. A beam or hazard must also belong to somebody else and
    /// have an effect the runner can take in its state, which is why a missile spares a stunned
    /// runner while a drone hits a shocked one.
    /// </summary>
    [Theory]
    [InlineData("box elsewhere", RunnerState.Running, "none", false, false)]
    [InlineData("no context", RunnerState.Running, "none", true, true)]
    [InlineData("beam of another player", RunnerState.Running, "beam:rival", true, true)]
    [InlineData("own owner's beam", RunnerState.Running, "beam:me", true, false)]
    [InlineData("beam while respawning", RunnerState.Respawning, "beam:rival", true, false)]
    [InlineData("own owner's trap", RunnerState.Running, "trap:me", true, false)]
    [InlineData("another player's trap", RunnerState.Running, "trap:rival", true, true)]
    [InlineData("missile while stunned", RunnerState.Stunned, "missile:rival", true, false)]
    [InlineData("drone while shocked", RunnerState.Shocked, "drone:rival", true, true)]
    [InlineData("some other object", RunnerState.Finished, "object", true, true)]
    public void Hazard_hits_spare_the_owners_own_hazards_and_effects_the_runner_cannot_take(
        string name, RunnerState state, string context, bool overlapping, bool hit)
    {
        _ = name;
        var fx = new RaceFixture();
        var me = new VexaRush.Net.GameUser("me", "me", "me", "", "");
        fx.Session.Party.Add(me);
        var runner = fx.SpawnRunner(me, 5f, 0f);
        runner.Runner.ManualUpdate = true;
        runner.Runner.ForceState(state);
        // The runner stands at (5, 0), so the box is either right on it or 45 units away, with no
        // borderline case between.
        var box = new AABB(overlapping ? new Vector2(5f, 0f) : new Vector2(50f, 0f), new Vector2(0.5f, 0.5f));
        // A beam is passed as the bare id of its owner, the others as a hazard object. For
        // "trap:me" the text after the colon gives the owner "me" and the text before it gives
        // Freeze; "drone" falls to the last arm and gives Shock.
        object? ctx = context switch
        {
            "none" => null,
            "object" => new object(),
            _ when context.StartsWith("beam:") => context[5..],
            _ => new Hazard(context[(context.IndexOf(':') + 1)..], context.Split(':')[0] switch
            {
                "trap" => Effect.Freeze,
                "missile" => Effect.Stun,
                _ => Effect.Shock,
            }),
        };
        Assert.Equal(hit, runner.IsCollidingWith(box, ctx));
    }

    [Fact]
    public void RunningFinished_carries_the_server_time_at_which_the_runner_began_finishing()
    {
        var fx = new RaceFixture();
        var runner = fx.SpawnRunner(fx.Session.LocalUser, 0, 0);
        fx.Step(1);
        fx.Session.ServerTime = 1234.5;
        runner.Runner.ForceState(RunnerState.Finishing);
        // The clock moves on between the two states so that the times differ: 1234.5 at Finishing
        // and 1237.25 at Finished. The transaction must carry the first, or the time spent in the
        // finishing state would be added to the result.
        fx.Session.ServerTime = 1237.25;
        runner.Runner.ForceState(RunnerState.Finished);

        // Two state changes must lead to one transaction, so entering Finishing sends nothing by
        // itself.
        var t = Assert.Single(fx.Session.Sent);
        Assert.Equal(VexaConstants.Transactions.RunningFinished.ID, t.transactionId);
        Assert.Equal(fx.Session.LocalUser.UserId, t.userId);
        Assert.Equal("local", t.GetData<string>(VexaConstants.Transactions.RunningFinished.OWNER_ID));
        Assert.Equal(1234.5, t.GetData<double>(VexaConstants.Transactions.RunningFinished.TIME));
    }

    [Fact]
    public void Only_the_driving_device_reports_a_finish()
    {
        var fx = new RaceFixture();
        // Goes through the same two states as the test above, but with a runner this device does
        // not drive. Without this rule each device in the room would report the same finish.
        var remote = fx.SpawnRunner(fx.AddHuman("other"), 0, 0, drives: false);
        fx.Step(1);
        remote.Runner.ManualUpdate = true;
        remote.Runner.ForceState(RunnerState.Finishing);
        remote.Runner.ForceState(RunnerState.Finished);
        Assert.Empty(fx.Session.Sent);
    }

    /// <summary>A bot's hit used to go unreported, so its cue played on the master only.</summary>
    [Fact]
    public void The_driving_device_reports_the_hits_of_its_runners_a_bots_included_and_a_remote_runner_does_not()
    {
        var fx = new RaceFixture(AddPowerUps);
        var powerUps = fx.Systems.GetSystem<FakePowerUps>()!;
        var mine = fx.SpawnRunner(fx.Session.LocalUser, 0, 0);
        var bot = fx.SpawnRunner(fx.AddBot("bot-1"), 2, 0);
        var remote = fx.SpawnRunner(fx.AddHuman("other"), 4, 0, drives: false);
        foreach (var r in new[] { mine, bot, remote }) r.Runner.ForceState(RunnerState.Running);

        // With isMyPowerUp false the call means being hit, not using the power-up. The stun is
        // checked without a step in between, so it takes effect within the call.
        mine.HandlePowerUp(PowerUpType.Missile, isMyPowerUp: false);
        bot.HandlePowerUp(PowerUpType.Missile, isMyPowerUp: false);
        Assert.Equal(new[] { (PowerUpType.Missile, "local"), (PowerUpType.Missile, "bot-1") }, powerUps.Reported);
        Assert.Equal(RunnerState.Stunned, mine.RunnerState);
        Assert.Equal(RunnerState.Stunned, bot.RunnerState);

        // The event from the hit device reaches the copies of that runner only; the state arrives with the observed data.
        remote.Runner.ManualUpdate = true;
        powerUps.RaiseEffectHandled(PowerUpType.Drone, "other");
        Assert.Equal(RunnerState.Running, remote.RunnerState);
        // The count is still 2: handling an event that came from another device must not report it
        // again, or devices would keep answering each other.
        Assert.Equal(2, powerUps.Reported.Count);
    }

    [Fact]
    public void Using_a_trap_starts_it_at_the_runner_and_a_beam_at_the_front()
    {
        var fx = new RaceFixture();
        var runner = fx.SpawnRunner(fx.Session.LocalUser, 3, 1);
        // The fixture's runners come without a launch point, so the test adds one to the spawned
        // runner. Its local offset of (0.6, 0.1) from the runner at (3, 1) gives the beam's start
        // at (3.6, 1.1).
        var front = runner.GameObject.CreateChild("Front");
        front.Transform.LocalPosition = new Vector3(0.6f, 0.1f, 0);
        runner.frontLaunchPosition = front.Transform;
        Assert.Equal(new Vector3(3, 1, 0), runner.HandlePowerUp(PowerUpType.FreezeTrap, true));
        Assert.Equal(new Vector3(3.6f, 1.1f, 0), runner.HandlePowerUp(PowerUpType.FreezeBeam, true));
        // A jetpack launches nothing, so the result is zero. The runner is not at the origin, so
        // this cannot be confused with its own position.
        Assert.Equal(Vector3.Zero, runner.HandlePowerUp(PowerUpType.JetPack, true));
    }
}

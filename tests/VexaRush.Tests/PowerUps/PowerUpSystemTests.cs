/*
 * Puts the local player's power-up system through a whole round in a small fixture: a box is
 * collected, an icon flies to the button, a power-up is drawn, held and used, and a boost runs
 * out. Setup builds the system, its tweener and a bare HUD, and a Rig carries them to the test
 * together with lists that record each change and timer tick the system reports. Time moves only
 * when a test calls Step, so the number of steps decides whether a flight or boost is still under
 * way when the asserts run. The last test adds more runners to see whom a freeze beam hits.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.PowerUps;
using VexaRush.Race;
using VexaRush.Race.Play;
using VexaRush.Tests.Race.Play;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Tests.PowerUps;

/// <summary>The local player's power-up on one device: collecting, the flight, using, the boost's time and the reset.</summary>
public class PowerUpSystemTests
{
    /// <summary>
    /// Holds what one test needs. Changes and Ticks fill up through event handlers while the test
    /// steps, so their order is the order in which the system reported things.
    /// </summary>
    private sealed class Rig
    {
        public RaceFixture Fx = null!;
        public VexaPowerUpSystem System = null!;
        public VexaPowerUpBoxTweener Tweener = null!;
        public readonly List<PowerUpType?> Changes = new();
        public readonly List<float> Ticks = new();
    }

    /// <summary>
    /// Builds the system with a predictable draw: each of the five weight lists gets the same
    /// single entry, so it doesn't matter which list the runner's race position selects.
    /// </summary>
    private static Rig Setup(PowerUpType drawn = PowerUpType.JetPack)
    {
        var rig = new Rig();
        rig.Fx = new RaceFixture((_, root) =>
        {
            rig.System = root.CreateChild("PowerUps").AddComponent<VexaPowerUpSystem>();
            foreach (var list in new[] { rig.System.singlePlayerWeights, rig.System.aheadWeights, rig.System.barelyBehindWeights,
                         rig.System.tooFarBehindWeights, rig.System.defaultWeights })
                list.Add(new PowerupWeight(drawn, 1));
            // With a boost of one second, the step counts in the boost test can fall clearly
            // inside and clearly after it.
            rig.System.boostDuration = 1f;
        });
        var canvas = UIFactory.CreateCanvas(rig.Fx.Runtime.Scenes.ActiveScene, "HUD");
        var layer = UIFactory.Rect(canvas, "Flight");
        layer.Stretch();
        var button = UIFactory.Rect(canvas, "Button").Anchor(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(120, 120));
        var icon = UIFactory.Panel(layer, "Icon", Color.White, 0);
        icon.GameObject.SetActive(false);
        rig.Tweener = layer.GameObject.AddComponent<VexaPowerUpBoxTweener>();
        rig.Tweener.objectToTween = icon.RectTransform;
        rig.Tweener.tweenEndTarget = button;
        // A flight of half a second: 3 or 5 steps leave it in the air, 40 steps let it land.
        rig.Tweener.animateDuration = 0.5f;
        rig.System.powerUpTweener = rig.Tweener;
        // Subscribed after the system is built, so the lists hold only what happens from here on.
        rig.System.OnPowerUpChanged += t => rig.Changes.Add(t);
        rig.System.OnPowerUpTimerTick += rig.Ticks.Add;
        return rig;
    }

    /// <summary>
    /// Makes a box without a course generator. It is not found by a collision query; the tests hand
    /// it straight to TryCollectPowerUpBox.
    /// </summary>
    private static VexaPowerUpBox Box(RaceFixture fx, float x = 2f)
    {
        var box = fx.Runtime.CreateObject("Box").AddComponent<VexaPowerUpBox>();
        box.Position = new Vector2(x, 0);
        return box;
    }

    [Fact]
    public void A_box_flies_to_the_button_and_only_then_is_the_power_up_drawn()
    {
        var rig = Setup(PowerUpType.Missile);
        rig.Fx.SpawnRunner(rig.Fx.Session.LocalUser);

        Assert.True(rig.System.TryCollectPowerUpBox(Box(rig.Fx)));
        Assert.True(rig.System.IsAnimating);
        Assert.Null(rig.System.CurrentPowerUp);
        rig.Fx.Step(40);

        Assert.False(rig.System.IsAnimating);
        Assert.Equal(PowerUpType.Missile, rig.System.CurrentPowerUp);
        // One single entry shows that the change was reported once, on landing, and that taking
        // the box reported nothing.
        Assert.Equal(new PowerUpType?[] { PowerUpType.Missile }, rig.Changes);
    }

    [Theory]
    [InlineData("while one is held", true)]
    [InlineData("while another box is flying", false)]
    public void A_box_touched_while_busy_stays_on_the_course_and_changes_nothing(string _, bool held)
    {
        var rig = Setup();
        rig.Fx.SpawnRunner(rig.Fx.Session.LocalUser);
        rig.System.TryCollectPowerUpBox(Box(rig.Fx));
        // Stepping lets the first flight land, so its power-up is held. Without it the first box
        // is still in the air.
        if (held) rig.Fx.Step(40);
        // Taken before the second attempt, so that a refusal can be shown to leave the held
        // power-up, the flight and the event count as they were.
        var before = (rig.System.CurrentPowerUp, rig.System.IsAnimating, rig.Changes.Count);

        Assert.False(rig.System.TryCollectPowerUpBox(Box(rig.Fx, 4f)));
        Assert.Equal(before, (rig.System.CurrentPowerUp, rig.System.IsAnimating, rig.Changes.Count));
    }

    /// <summary>A flight whose tween was killed with its screen left the system waiting for ever: no box could be taken again.</summary>
    [Fact]
    public void A_flight_cut_short_by_its_screen_switching_off_still_hands_out_the_power_up()
    {
        var rig = Setup();
        rig.Fx.SpawnRunner(rig.Fx.Session.LocalUser);
        rig.System.TryCollectPowerUpBox(Box(rig.Fx));
        rig.Fx.Step(3);
        // Only three steps into the flight, so the power-up asserted below comes from the
        // switching off and not from a tween that ran to its end.
        rig.Tweener.GameObject.SetActive(false);
        rig.Fx.Step(3);

        Assert.False(rig.System.IsAnimating);
        Assert.Equal(PowerUpType.JetPack, rig.System.CurrentPowerUp);
        // And with the tweener still off, the next box is handed out at once.
        rig.System.CurrentPowerUp = null;
        // No step follows this call before the assert, so the power-up has to be there when the
        // call returns.
        Assert.True(rig.System.TryCollectPowerUpBox(Box(rig.Fx, 5f)));
        Assert.Equal(PowerUpType.JetPack, rig.System.CurrentPowerUp);
    }

    /// <summary>The reset once let a flight under way land after it, handing a power-up into the next screen.</summary>
    [Fact]
    public void The_reset_stops_a_flight_under_way_and_the_next_box_can_be_taken()
    {
        var rig = Setup();
        rig.Fx.SpawnRunner(rig.Fx.Session.LocalUser);
        rig.System.TryCollectPowerUpBox(Box(rig.Fx));
        rig.Fx.Step(5);

        rig.System.ResetPowerUps();
        // Long enough for the flight to have landed. Checking straight after the reset would not
        // tell a stopped flight from one still on its way.
        rig.Fx.Step(40);

        Assert.Null(rig.System.CurrentPowerUp);
        Assert.False(rig.System.IsAnimating);
        Assert.True(rig.System.TryCollectPowerUpBox(Box(rig.Fx)));
    }

    [Fact]
    public void A_boost_stays_held_while_its_ring_runs_down_from_one_to_zero()
    {
        var rig = Setup(PowerUpType.Boost);
        var runner = rig.Fx.SpawnRunner(rig.Fx.Session.LocalUser);
        runner.Runner.ForceState(RunnerState.Running);
        rig.System.CurrentPowerUp = PowerUpType.Boost;

        rig.System.UseCurrentPowerUp();
        // 25 steps end within the one-second boost. The 40 further down bring the total to 65,
        // which is past its end.
        rig.Fx.Step(25);
        Assert.Equal(PowerUpType.Boost, rig.System.CurrentPowerUp);
        Assert.False(rig.System.TryCollectPowerUpBox(Box(rig.Fx)));
        rig.Fx.Step(40);

        Assert.Equal(1f, rig.Ticks[0]);
        Assert.Equal(0f, rig.Ticks[^1]);
        Assert.All(rig.Ticks, t => Assert.InRange(t, 0f, 1f));
        // Pairs each tick with the one after it. Equal neighbours are allowed, a rise is not, and
        // the message prints the whole series on failure.
        Assert.True(rig.Ticks.Zip(rig.Ticks.Skip(1)).All(p => p.Second <= p.First), string.Join(" ", rig.Ticks));
        Assert.Null(rig.System.CurrentPowerUp);
        Assert.Null(rig.Changes[^1]);
        Assert.True(rig.System.TryCollectPowerUpBox(Box(rig.Fx)));
    }

    [Theory]
    [InlineData("with nothing held", null, 1)]
    [InlineData("twice in one fixed step", PowerUpType.Boost, 2)]
    [InlineData("a jetpack pressed twice", PowerUpType.JetPack, 2)]
    public void Using_applies_at_most_one_use_per_held_power_up(string _, PowerUpType? held, int presses)
    {
        var rig = Setup();
        var runner = rig.Fx.SpawnRunner(rig.Fx.Session.LocalUser);
        runner.Runner.ForceState(RunnerState.Running);
        rig.System.CurrentPowerUp = held;

        // No step runs between the presses, so both fall into the same fixed step.
        for (int i = 0; i < presses; i++) rig.System.UseCurrentPowerUp();

        Assert.Equal(held == null ? 0 : 1, rig.System.UsesApplied);
    }

    /// <summary>
    /// The user stands at 0, one runner at 3 within the beam, one at 12 outside it, and one at 2
    /// that is in reach but not driven by this device.
    /// </summary>
    [Fact]
    public void A_beam_freezes_only_the_runners_in_it_at_that_moment_and_never_its_user()
    {
        var rig = Setup();
        var fx = rig.Fx;
        var user = fx.SpawnRunner(fx.Session.LocalUser, 0f);
        var inside = fx.SpawnRunner(fx.AddHuman("near"), 3f);
        var later = fx.SpawnRunner(fx.AddHuman("far"), 12f);
        var elsewhere = fx.SpawnRunner(fx.AddHuman("remote"), 2f, drives: false);
        foreach (var r in new[] { user, inside, later, elsewhere }) r.Runner.ForceState(RunnerState.Running);
        rig.System.CurrentPowerUp = PowerUpType.FreezeBeam;

        rig.System.UseCurrentPowerUp();
        // Walks the far runner to where the frozen one stands, after the beam was used. The
        // explicit collision check below then gives a lingering beam its chance to catch it.
        later.Runner.UpdatePosition(new Vector2(3f, 0f));
        fx.Step(2);
        rig.System.CheckAllRunnerPowerUpCollisions(later);

        Assert.Equal(RunnerState.Frozen, inside.RunnerState);
        Assert.NotEqual(RunnerState.Frozen, user.RunnerState);
        Assert.NotEqual(RunnerState.Frozen, later.RunnerState);
        // Another device drives that one: it is judged there, not here.
        Assert.NotEqual(RunnerState.Frozen, elsewhere.RunnerState);
        Assert.Null(rig.System.CurrentPowerUp);
    }
}

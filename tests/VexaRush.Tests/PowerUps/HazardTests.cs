/*
 * Tests the trap, the drone's targeting, the missile and the missile's screen marker in a
 * RaceFixture, which supplies the level, the session and the systems they need. Objects are placed
 * at chosen coordinates and the fixture is stepped with a fixed frame time, so distances follow
 * from speed times frames. Helpers build a trap or launch a missile, and missile explosions are
 * counted through a marker component on their effects.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.PowerUps;
using VexaRush.Race.Play;
using VexaRush.Tests.Race.Play;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Tests.PowerUps;

/// <summary>The hazards' own rules on one device: the trap's fall and rest, and the drone's choice of target.</summary>
public class HazardTests
{
    private static VexaTrap DropTrap(RaceFixture fx, float x, float y)
    {
        var obj = fx.Runtime.CreateObject("Trap");
        obj.Transform.LocalPosition = new Vector3(x, y, 0);
        var trap = obj.AddComponent<VexaTrap>();
        trap.systems = fx.Systems;
        trap.localAABBExtents = new Vector2(0.4f, 0.3f);
        return trap;
    }

    [Fact]
    public void A_trap_over_a_gap_falls_nine_units_a_second_and_is_hidden_below_minus_nine()
    {
        var fx = new RaceFixture();
        var trap = DropTrap(fx, 50f, 0f);
        // One frame runs before the height is read, so that the measured fall does not depend on
        // what the trap does in its first frame.
        fx.Step(1);
        float y0 = trap.Transform.LocalPosition.Y;
        // 25 frames of 0.02 s make half a second, a fall of 4.5 units, which is still above the
        // limit. The 60 frames further down add 1.2 s, enough for another 10.8 units and so well
        // past it.
        fx.Step(25, 0.02f);

        Assert.Equal(y0 - 9f * 0.5f, trap.Transform.LocalPosition.Y, 3);
        Assert.True(trap.GameObject.ActiveSelf);
        fx.Step(60, 0.02f);
        Assert.False(trap.GameObject.ActiveSelf);
        Assert.True(trap.Transform.LocalPosition.Y < VexaTrap.MIN_Y);
    }

    [Fact]
    public void A_trap_comes_to_rest_with_its_bottom_a_tenth_into_the_ground_and_falls_again_when_the_platform_goes()
    {
        var fx = new RaceFixture();
        var platform = fx.Level.SpawnPlatform(0f, -1f, 10f, fx.Skins.sceneSkins[0], false);
        var trap = DropTrap(fx, 5f, 1.5f);
        fx.Step(40, 0.02f);

        Assert.Same(platform, trap.Platform);
        // The trap rests slightly sunk into the platform, by PLATFORM_INSET below its ground
        // height. It started above the ground, so this also shows that the fall was stopped there
        // and did not run on through.
        Assert.Equal(platform.GroundPosition - VexaTrap.PLATFORM_INSET, trap.WorldAABB.Bottom, 4);
        float resting = trap.Transform.LocalPosition.Y;
        fx.Step(20, 0.02f);
        // Compared without a tolerance: a resting trap must not creep at all.
        Assert.Equal(resting, trap.Transform.LocalPosition.Y);

        fx.Runtime.Destroy(platform.GameObject);
        fx.Step(10, 0.02f);
        Assert.Null(trap.Platform);
        // Ten frames at nine units a second would be 1.8 units. Asking for more than one leaves
        // room for the frames it takes to notice that the platform is gone.
        Assert.True(trap.Transform.LocalPosition.Y < resting - 1f);
    }

    /// <summary>
    /// The runners stand at 30, 20 and 10, so a runner's index is also its rank, with 0 as the
    /// leader. Every row expects the leader, even when the drone belongs to the leader.
    /// </summary>
    [Theory]
    [InlineData("the race leader's drone targets the leader's own runner", 0, 0)]
    [InlineData("from the middle it goes for the leader", 1, 0)]
    [InlineData("from last place it goes for the leader", 2, 0)]
    public void A_drone_chooses_its_target_by_the_standings(string _, int user, int expected)
    {
        var fx = new RaceFixture();
        var runners = new[] { 30f, 20f, 10f }
            .Select((x, i) => (VexaRunnerController)fx.SpawnRunner(i == 0 ? fx.Session.LocalUser : fx.AddHuman("r" + i), x)).ToList();
        // The course's list order does not matter: shuffle it.
        var listed = new List<VexaRunnerController> { runners[2], runners[0], runners[1] };

        Assert.Same(runners[expected], VexaDrone.ChooseTarget(runners[user], listed));
    }

    [Fact]
    public void A_drone_of_a_finishing_user_with_everyone_behind_has_no_target()
    {
        var fx = new RaceFixture();
        var own = fx.SpawnRunner(fx.Session.LocalUser, 40f);
        var other = fx.SpawnRunner(fx.AddHuman("b"), 20f);
        // A leader's drone normally targets the leader's own runner. Finishing rules that runner
        // out, and the one behind is not taken in its place, so callers must be ready for null.
        own.Runner.ForceState(RunnerState.Finishing);

        Assert.Null(VexaDrone.ChooseTarget(own, new List<VexaRunnerController> { own, other }));
    }

    /// <summary>
    /// Has no behaviour; it only marks the explosion effects so that they can be found in the
    /// scene.
    /// </summary>
    private sealed class Burst : Component { }

    /// <summary>
    /// Builds a missile template with one named effect per kind of explosion, then launches an
    /// instance of it. The template and its effects are created outside the runtime, so Bursts
    /// finds only what an explosion brings into the scene.
    /// </summary>
    private static VexaMissile LaunchMissile(RaceFixture fx, float x, float y, float maxDistance = 30f)
    {
        var template = new GameObject("Missile");
        var m = template.AddComponent<VexaMissile>();
        m.systems = fx.Systems;
        m.localAABBExtents = new Vector2(0.45f, 0.18f);
        m.maxDistance = maxDistance;
        foreach (var name in new[] { "None", "Platform", "Player" })
        {
            var effect = new GameObject(name);
            effect.AddComponent<Burst>();
            if (name == "None") m.noneExplosionEffect = effect;
            else if (name == "Platform") m.platformExplosionEffect = effect;
            else m.playerExplosionEffect = effect;
        }
        var missile = fx.Runtime.Instantiate(template, null, new Vector3(x, y, 0)).GetComponent<VexaMissile>()!;
        // The owner id matches no runner in the tests, which spawn none.
        missile.Launch("someone");
        return missile;
    }

    private static string[] Bursts(RaceFixture fx) =>
        fx.Runtime.Scenes.ActiveScene.FindObjectsOfType<Burst>().Select(b => b.GameObject.Name).ToArray();

    [Fact]
    public void A_missile_flying_into_two_platforms_at_once_explodes_once_as_a_platform_hit()
    {
        var fx = new RaceFixture();
        VexaRush.Scenes.RaceTemplates.ConfigureCourse(fx.Level, new VexaRush.Art.CourseArt());
        var low = fx.Level.SpawnPlatform(2f, -0.5f, 6f, fx.Skins.sceneSkins[0], false);
        var high = fx.Level.SpawnPlatform(2f, -0.4f, 6f, fx.Skins.sceneSkins[0], false);
        fx.Step(1);
        // At the height where both platforms' boxes overlap, so that the same frame meets both.
        float y = (low.GetAABB().Center.Y + high.GetAABB().Center.Y) / 2f;
        // Guards the setup: the flight height must lie inside both boxes. If the platform art
        // changed so that they no longer overlapped, the test would stop here instead of passing
        // without ever meeting two platforms at once.
        Assert.True(low.GetAABB().Top > y && high.GetAABB().Bottom < y, $"{low.GetAABB()} {high.GetAABB()}");
        var missile = LaunchMissile(fx, 0f, y);
        fx.Step(30, 0.02f);

        Assert.Equal(VexaMissile.ExplodeType.Platform, missile.ExplodedAs);
        // Both platforms are hit in the same frame, so a missile that handled each contact
        // separately would leave two effects behind.
        Assert.Single(Bursts(fx));
        Assert.False(missile.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_missile_that_meets_nothing_speeds_up_and_explodes_at_the_end_of_its_range()
    {
        var fx = new RaceFixture();
        // No platform or runner is spawned, so the range of 12 units is the only thing that can
        // end the flight.
        var missile = LaunchMissile(fx, 0f, 40f, maxDistance: 12f);
        fx.Step(5, 0.02f);
        float early = missile.speed;
        Assert.True(early > missile.startSpeed && !missile.HasExploded);

        fx.Step(100, 0.02f);
        Assert.Equal(VexaMissile.ExplodeType.None, missile.ExplodedAs);
        Assert.Single(Bursts(fx));
        // The range is checked once per frame, so the missile may overshoot by what it covers in
        // one: at most maxSpeed times 0.02 s.
        Assert.InRange(missile.Transform.Position.X, 12f, 12f + missile.maxSpeed * 0.02f);
    }

    [Theory]
    [InlineData("at the edge: full size", 0f, 1f)]
    [InlineData("five units back: part way down", 5f, 0.6f)]
    [InlineData("ten units back: the smallest", 10f, 0.2f)]
    [InlineData("beyond ten units: nothing", 10.5f, 0f)]
    public void A_missile_marker_grows_as_the_missile_nears_the_screens_edge(string _, float unitsBehind, float expected)
    {
        var fx = new RaceFixture();
        var indicator = fx.Runtime.CreateObject("Marker").AddComponent<VexaMissileIndicator>();
        indicator.WorldToCanvasMult = 48f;
        fx.Step(1);

        // The distance is passed in canvas units, 48 to each world unit. The scale falls in a
        // straight line from 1 at the edge to 0.2 at ten units: five units are 240 on the canvas
        // and give 1 - 0.8 × 5 / 10 = 0.6. Beyond ten units it drops to 0 at once and does not
        // shrink further.
        Assert.Equal(expected, indicator.ScaleFor(unitsBehind * 48f), 4);
    }
}

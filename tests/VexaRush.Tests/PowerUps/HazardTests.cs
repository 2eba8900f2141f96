using System.Numerics;
using VexaRush.Engine;
using VexaRush.Race;
using VexaRush.Tests.RacePlay;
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
        fx.Step(1);
        float y0 = trap.Transform.LocalPosition.Y;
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
        Assert.Equal(platform.GroundPosition - VexaTrap.PLATFORM_INSET, trap.WorldAABB.Bottom, 4);
        float resting = trap.Transform.LocalPosition.Y;
        fx.Step(20, 0.02f);
        Assert.Equal(resting, trap.Transform.LocalPosition.Y);

        fx.Runtime.Destroy(platform.GameObject);
        fx.Step(10, 0.02f);
        Assert.Null(trap.Platform);
        Assert.True(trap.Transform.LocalPosition.Y < resting - 1f);
    }

    [Theory]
    [InlineData("the leader's drone goes for second place, never its user", 0, 1)]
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
        own.Runner.ForceState(RunnerState.Finishing);

        Assert.Null(VexaDrone.ChooseTarget(own, new List<VexaRunnerController> { own, other }));
    }
}

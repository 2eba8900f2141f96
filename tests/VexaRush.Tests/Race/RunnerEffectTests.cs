/*
 * Checks which effects each runner state accepts and what freeze, stun, shock and jetpack then do
 * over time. RunningOn brings a runner to a steady run on a hand-built platform, HandleEffect
 * applies the effect and stepped frames play it out. Runners spawned with manualUpdate hold a
 * forced state, which accepted effects do not change. Durations from PowerUpValues are turned into
 * frame counts, so checks sit a few frames either side of an effect's end.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Race;
using static VexaRush.Race.VexaRunner;

namespace VexaRush.Tests.Race;

public class RunnerEffectTests
{
    private const float Dt = RaceWorld.Frame;
    private readonly RaceWorld world = new();

    public RunnerEffectTests()
    {
        // The finish is measured from the start of the last platform, so 1000 puts it out of the
        // runners' reach.
        world.Generator.genSettings.FinalPlatformFinishLength = 1000f;
    }

    private VexaRunner RunningOn(VexaPlatform platform, float x)
    {
        var runner = world.SpawnRunnerOn(x, platform.Transform.Position.Y);
        // A frame passes before StartRunning and another after it, so the runner has found its
        // platform before any effect is applied.
        world.Step();
        runner.StartRunning();
        world.Step();
        Assert.Same(platform, runner.PlatformContext);
        return runner;
    }

    // Boost, JetPack, Freeze, Stun, Shock: Y accepted, - refused.
    [Theory]
    [InlineData(RunnerState.Idle, "YYYYY")]
    [InlineData(RunnerState.Running, "YYYYY")]
    [InlineData(RunnerState.Jumping, "YYYYY")]
    [InlineData(RunnerState.Falling, "YYYYY")]
    [InlineData(RunnerState.Respawning, "YY---")]
    [InlineData(RunnerState.Frozen, "YYY--")]
    [InlineData(RunnerState.Stunned, "YY---")]
    [InlineData(RunnerState.Shocked, "YY--Y")]
    [InlineData(RunnerState.Jetpacking, "-Y---")]
    [InlineData(RunnerState.Finishing, "-Y---")]
    [InlineData(RunnerState.Finished, "-Y---")]
    public void each_state_accepts_its_effects(RunnerState state, string accepted)
    {
        var runner = world.SpawnRunner(0, 0, manualUpdate: true);
        runner.ForceState(state);
        // Position e in the string is cast to Effect, so the columns depend on the enum's order.
        // Accepting is not the same as changing: a frozen runner accepts Freeze and a shocked one
        // Shock, yet repeating them leaves the state as it was.
        for (int e = 0; e < 5; e++)
            Assert.True((accepted[e] == 'Y') == runner.CanHandleEffect((Effect)e), $"{state} {(Effect)e}");
    }

    [Theory]
    [InlineData(Effect.JetPack, RunnerState.Jetpacking)]
    [InlineData(Effect.Freeze, RunnerState.Frozen)]
    [InlineData(Effect.Stun, RunnerState.Stunned)]
    [InlineData(Effect.Shock, RunnerState.Shocked)]
    public void accepted_effects_change_state_only_on_the_driving_device(Effect effect, RunnerState expected)
    {
        var p = world.AddPlatform(0, 0, 200);
        var local = RunningOn(p, 2);
        local.HandleEffect(effect);
        Assert.Equal(expected, local.CurrentState);

        var remote = world.SpawnRunner(4, 0.2f, manualUpdate: true);
        // Running accepts all five effects, so the unchanged state below comes from manualUpdate
        // and not from a refusal.
        remote.ForceState(RunnerState.Running);
        remote.HandleEffect(effect);
        Assert.Equal(RunnerState.Running, remote.CurrentState);
    }

    [Fact]
    public void repeated_freeze_and_shock_change_nothing_and_respawning_runners_take_no_hits()
    {
        var p = world.AddPlatform(0, 0, 200);
        var runner = RunningOn(p, 2);
        runner.HandleEffect(Effect.Freeze);
        world.Step(10);
        // If the second freeze stored the state again, PreFreezeState would become Frozen and the
        // runner would have nothing to return to.
        var pre = runner.PreFreezeState;
        runner.HandleEffect(Effect.Freeze);
        runner.HandleEffect(Effect.Stun);
        runner.HandleEffect(Effect.Shock);
        Assert.Equal((RunnerState.Frozen, pre), (runner.CurrentState, runner.PreFreezeState));

        var shocked = world.SpawnRunnerOn(20, 0);
        world.Step();
        shocked.HandleEffect(Effect.Shock);
        shocked.HandleEffect(Effect.Shock);
        shocked.HandleEffect(Effect.Freeze);
        Assert.Equal(RunnerState.Shocked, shocked.CurrentState);

        var respawning = world.SpawnRunner(-30, -30);
        world.Step();
        respawning.StartRunning();
        world.StepUntil(() => respawning.CurrentState == RunnerState.Respawning, 30, "fell");
        foreach (var e in new[] { Effect.Freeze, Effect.Stun, Effect.Shock }) respawning.HandleEffect(e);
        Assert.Equal(RunnerState.Respawning, respawning.CurrentState);
        respawning.HandleEffect(Effect.Boost);
        Assert.True(respawning.IsBoosting);
    }

    [Theory]
    [InlineData("on a stable platform", false, RunnerState.Running)]
    [InlineData("on a collapsing platform", true, RunnerState.Falling)]
    public void a_frozen_runner_resumes_its_state_after_the_freeze(string name, bool collapsing, RunnerState resumes)
    {
        var p = world.AddPlatform(0, 0, 200, collapsable: collapsing);
        var runner = RunningOn(p, 2);
        runner.HandleEffect(Effect.Freeze);
        var at = runner.Transform.Position;
        float frozen = runner.PowerUpValues.FrozenTime;
        // The division is cut to whole frames and 2 are taken off, so this stops just short of the
        // thaw; the 4 frames below then carry the runner past it.
        world.Step((int)(frozen / Dt) - 2);
        Assert.True(RunnerState.Frozen == runner.CurrentState, name);
        Assert.Equal(at, runner.Transform.Position);
        world.Step(4);
        // A falling runner may already have left Falling within those frames, so LastState counts
        // as well.
        Assert.True(resumes == runner.CurrentState || (resumes == RunnerState.Falling && runner.LastState == RunnerState.Falling), name);
    }

    [Fact]
    public void the_ice_block_shakes_in_the_last_second_of_the_freeze_with_a_growing_range()
    {
        var p = world.AddPlatform(0, 0, 200);
        var runner = RunningOn(p, 2);
        runner.HandleEffect(Effect.Freeze);
        var ice = runner.iceBlock!;
        var rest = runner.IceStartPosition;
        float frozen = runner.PowerUpValues.FrozenTime;
        float start = world.Runtime.Time.Time;
        float widest = 0f;
        while (runner.CurrentState == RunnerState.Frozen)
        {
            world.Step();
            float remaining = frozen - (world.Runtime.Time.Time - start);
            var offset = ice.Transform.LocalPosition - rest;
            // The range grows from 0 with 1 s left to 0.08 at the end; 0.5 s left allows 0.04 each
            // way.
            float a = (1f - remaining) * 0.08f;
            if (remaining > 1f) Assert.Equal(Vector3.Zero, offset);
            else
            {
                Assert.InRange(Math.Abs(offset.X), 0f, a + 1e-5f);
                Assert.InRange(Math.Abs(offset.Y), 0f, a + 1e-5f);
                widest = Math.Max(widest, Math.Max(Math.Abs(offset.X), Math.Abs(offset.Y)));
            }
        }
        // The lower bound proves that the block really shakes, since a still block would pass
        // every check in the loop.
        Assert.InRange(widest, 0.04f, 0.08f + 1e-3f);
    }

    [Fact]
    public void a_freeze_with_no_state_to_return_to_logs_and_stays_frozen()
    {
        var runner = world.SpawnRunner(0, 0, manualUpdate: true);
        // Forcing the state skips HandleEffect, so no earlier state is stored. Manual update is
        // then turned off to let the freeze run out. The world throws component exceptions, so the
        // failure has to be logged and not thrown.
        runner.ForceState(RunnerState.Frozen);
        runner.ManualUpdate = false;
        world.Step((int)(runner.PowerUpValues.FrozenTime / Dt) + 5);
        Assert.Equal(RunnerState.Frozen, runner.CurrentState);
        Assert.True(world.Runtime.Log.Count(LogLevel.Error, "Error Happened") > 0);
    }

    [Fact]
    public void a_stunned_runner_on_a_platform_stays_put_for_the_stun_then_runs_on()
    {
        var p = world.AddPlatform(0, 0, 200);
        var runner = RunningOn(p, 2);
        runner.HandleEffect(Effect.Stun);
        var at = runner.Transform.Position;
        float stun = runner.PowerUpValues.StunnedTime;
        world.Step((int)(stun / Dt) - 2);
        Assert.Equal(RunnerState.Stunned, runner.CurrentState);
        Assert.Equal(at.X, runner.Transform.Position.X);
        world.Step(4);
        Assert.Equal(RunnerState.Running, runner.CurrentState);
        world.Step();
        Assert.Equal(RUN_SPEED, runner.Velocity.X);
    }

    [Fact]
    public void a_shock_in_the_air_drops_at_9_while_drifting_forward_and_lands_without_bouncing()
    {
        var p = world.AddPlatform(0, -4, 200);
        var runner = world.SpawnRunner(5, 3);
        world.Step();
        runner.HandleEffect(Effect.Shock);
        var p0 = runner.Transform.Position;
        world.Step(10);
        var moved = runner.Transform.Position - p0;
        Assert.Equal(10 * RUN_SPEED * Dt, moved.X, 3);
        // Both displacements are linear in time, so GRAVITY, a negative number, acts here as a
        // constant falling speed: at 9 a second, 10 frames drop 1.5.
        Assert.Equal(10 * GRAVITY * Dt, moved.Y, 3);
        world.Step(120);
        Assert.Equal(p.GroundPosition + runner.WorldAABB.Extents.Y - RUNNER_PLATFORM_INSET, runner.Transform.Position.Y, 4);
    }

    [Fact]
    public void jetpack_ends_at_the_first_platform_beyond_its_length_or_four_before_the_finish()
    {
        var s = world.Generator.genSettings;
        s.FinalPlatformFinishLength = 6f;
        var a = world.AddPlatform(0, 0, 10);
        world.AddPlatform(14, 0, 10);
        var runner = RunningOn(a, 2);
        // No platform begins more than 26 ahead: the last one's finish, less 4.
        Assert.Equal(14f + 6f - 4f, runner.GetJetpackEndPosition());

        world.AddPlatform(40, 0, 10);
        // The platform at 40 begins more than 26 ahead of the runner at about 2, while the one at
        // 14 does not, so the flight now ends at the new platform's start.
        Assert.Equal(40f, runner.GetJetpackEndPosition());
    }

    [Fact]
    public void a_jetpack_climbs_to_2_point_5_flies_level_and_falls_at_its_end()
    {
        var a = world.AddPlatform(0, 0, 10);
        world.AddPlatform(12, 0, 10);
        world.AddPlatform(45, 0, 10);
        var runner = RunningOn(a, 2);
        runner.HandleEffect(Effect.JetPack);
        // The platform at 12 is too near to end the flight; 45 is the first start beyond about 2 +
        // 26 = 28.
        Assert.Equal(45f, runner.JetPackEndX);
        world.Step();
        Assert.Equal(JETPACKING_HORIZONTAL_SPEED, runner.Velocity.X);
        Assert.Equal(JETPACKING_ASCEND_SPEED, runner.Velocity.Y);
        world.StepUntil(() => runner.CurrentState != RunnerState.Jetpacking, 400, "flight over");
        Assert.Equal(RunnerState.Falling, runner.CurrentState);
        Assert.True(runner.Transform.Position.X >= 45f);
        // Height is checked once a frame, so the climb can pass 2.5 by at most one frame's ascent.
        Assert.InRange(runner.Transform.Position.Y, 2.5f, 2.5f + JETPACKING_ASCEND_SPEED * Dt + 1e-3f);
        Assert.Contains("stop JetpackPowerupContinuous", world.Feedback.Played);
    }
}

/*
 * Checks how a runner moves frame by frame: the jump arc, falling, hitting a wall, respawning,
 * running off an edge, boosting and finishing. Tests place platforms and a runner, call
 * StartRunning and step the world, then compare positions with what the speed constants give for
 * that many frames. A fall reuses the jump arc from its peak onwards, so the arc's start, target
 * height and timer explain several of the expected heights. Runners with manualUpdate take
 * position and state from outside, apart from the change into Finished.
 */
using System.Numerics;
using VexaRush.Race;
using VexaRush.Scenes;
using static VexaRush.Race.VexaRunner;

namespace VexaRush.Tests.Race;

public class RunnerMovementTests
{
    private const float Dt = RaceWorld.Frame;
    private readonly RaceWorld world = new();

    public RunnerMovementTests()
    {
        // Hand-built platforms: keep the finish line, measured from the last platform, out of reach.
        world.Generator.genSettings.FinalPlatformFinishLength = 1000f;
    }

    /// <summary>A runner running on a long platform at y 0 (ground −0.2), settled on it.</summary>
    private VexaRunner RunningOnLongPlatform(float x = 2f)
    {
        world.AddPlatform(0, 0, 100);
        var runner = world.SpawnRunnerOn(x, 0);
        world.Step();
        runner.StartRunning();
        world.Step();
        Assert.Equal(RunnerState.Running, runner.CurrentState);
        Assert.NotNull(runner.PlatformContext);
        return runner;
    }

    [Fact]
    public void jump_arc_peaks_at_its_target_height_at_time_to_peak()
    {
        var arc = new JumpArcCalculator();
        arc.StartJump(1f);
        Assert.Equal(1f, arc.GetHeight());
        arc.Extend(Dt);
        // One frame of holding gives 0.075 + 7 / 60 = 0.1917.
        Assert.Equal(0.075f + Dt * 7f, arc.targetJumpHeight, 6);
        arc.timer = arc.timeToPeak;
        Assert.Equal(1f + arc.targetJumpHeight, arc.GetHeight(), 5);

        arc.StartJump(1f);
        // 22 frames reach only 2.642 and 23 would give 2.758, so this is the first count that
        // meets the cap of 2.7.
        for (int i = 0; i < 23; i++) arc.Extend(Dt); // 0.383 s held
        Assert.Equal((2.7f, 0.5f), (arc.targetJumpHeight, arc.timeToPeak));
        arc.timer = 0.5f;
        Assert.Equal(3.7f, arc.GetHeight(), 5);
        // The timer equals timeToPeak here, so the peak itself already counts as past.
        Assert.True(arc.IsPastPeak);
    }

    [Fact]
    public void a_jump_released_at_once_still_extends_once_on_its_first_frame()
    {
        var runner = RunningOnLongPlatform();
        runner.JumpInput = true;
        world.Step();
        Assert.Equal(RunnerState.Jumping, runner.CurrentState);
        float start = runner.JumpArc.startPostion;
        // The arc starts at the top of the box but sets the height of its centre, so the peaks
        // below are measured from the old top and not from where the centre stood.
        Assert.Equal(runner.WorldAABB.Top, start);
        runner.JumpInput = false;
        // Although the input is already released, this frame still extends the jump once, to
        // 0.1917; the frame after it adds nothing.
        world.Step();
        float target = runner.JumpArc.targetJumpHeight;
        Assert.Equal(0.075f + 7f * Dt, target, 6);
        world.Step();
        Assert.Equal(target, runner.JumpArc.targetJumpHeight);

        float peak = runner.Transform.Position.Y;
        world.StepUntil(() => { peak = Math.Max(peak, runner.Transform.Position.Y); return runner.CurrentState == RunnerState.Falling; }, 30, "falling");
        Assert.InRange(peak, start, start + target + 1e-4f);
        world.StepUntil(() => runner.CurrentState == RunnerState.Running, 60, "landed");
    }

    [Fact]
    public void a_held_jump_peaks_2_point_7_above_its_start_half_a_second_in()
    {
        var runner = RunningOnLongPlatform();
        runner.JumpInput = true;
        world.Step();
        float start = runner.JumpArc.startPostion;
        int frames = 0;
        float peak = float.MinValue;
        world.StepUntil(() =>
        {
            peak = Math.Max(peak, runner.Transform.Position.Y);
            if (runner.CurrentState == RunnerState.Jumping) frames++;
            return runner.CurrentState == RunnerState.Falling;
        }, 60, "falling");

        // Half a second is 30 frames; one more is allowed for the frame on which the jump ends.
        Assert.InRange(frames * Dt, 0.5f - 1e-4f, 0.5f + Dt + 1e-4f);
        // Positions are sampled once a frame and can miss the exact peak, so the lower bound is
        // 0.01 looser.
        Assert.InRange(peak, start + 2.7f - 0.01f, start + 2.7f + 1e-4f);
    }

    [Fact]
    public void a_runner_falling_from_rest_drops_10_point_8_times_t_squared()
    {
        var runner = world.SpawnRunner(-40f, 30f);
        world.Step();
        runner.StartRunning();
        world.Step(); // no platform: the runner starts to fall from where it stands
        Assert.Equal(RunnerState.Falling, runner.CurrentState);
        // A fall is the second half of a full jump arc whose peak, start + 2.7, sits at the
        // runner's position. From there the drop is 2.7 * (t / 0.5)² = 10.8 t², so 30 frames drop
        // 2.7.
        float c = runner.JumpArc.startPostion + 2.7f;
        for (int k = 0; k < 60; k++)
        {
            world.Step();
            // The first step checked shows the arc at t = 0, with the runner still at its peak.
            float t = k * Dt;
            Assert.Equal(c - 10.8f * t * t, runner.Transform.Position.Y, 3);
        }
    }

    [Fact]
    public void a_fall_against_a_platforms_side_splats_waits_rises_and_lands_on_it()
    {
        var wall = world.AddPlatform(12, 3, 10); // top 2.8
        // The runner starts left of the platform with its centre half a unit below the top, so its
        // way forward leads into the side.
        var runner = world.SpawnRunner(11f, 2.3f);
        world.Step();
        runner.StartRunning();
        world.StepUntil(() => runner.CurrentState == RunnerState.Respawning, 60, "hit the wall");

        Assert.Same(wall, runner.PlatformContext);
        Assert.True(runner.AnimatorSplat);
        Assert.Contains("haptic HeavyImpact", world.Feedback.Played);
        Assert.Contains("shake ImpactPlatform", world.Feedback.Played);
        var hitAt = runner.Transform.Position;

        int still = 0;
        // Relies on the position staying bit for bit equal during the wait. The frame that first
        // moves is counted too, hence the tolerance of one frame.
        while (runner.Transform.Position == hitAt) { world.Step(); still++; }
        Assert.InRange(still * Dt, RESPAWN_SPLAT_DELAY - Dt, RESPAWN_SPLAT_DELAY + Dt);
        Assert.False(runner.AnimatorSplat);

        float y0 = runner.Transform.Position.Y;
        world.Step(10);
        // The platform to reach is the one that was hit, so the runner only rises and its x must
        // not change.
        Assert.Equal(hitAt.X, runner.Transform.Position.X);
        Assert.Equal(y0 + 10 * RESPAWN_SPEED * Dt, runner.Transform.Position.Y, 4);

        world.StepUntil(() => runner.CurrentState == RunnerState.Falling, 120, "above the wall");
        Assert.InRange(runner.Transform.Position.Y, 2.8f + RESPAWN_Y, 2.8f + RESPAWN_Y + RESPAWN_SPEED * Dt + 1e-4f);
        world.StepUntil(() => runner.CurrentState == RunnerState.Running, 120, "on the wall's top");
        world.Step();
        Assert.Same(wall, runner.PlatformContext);
    }

    [Fact]
    public void a_runner_below_the_course_respawns_towards_the_next_platform_ahead()
    {
        var next = world.AddPlatform(0, 0, 10);
        var runner = world.SpawnRunner(-20f, -8f);
        world.Step();
        runner.StartRunning();
        world.StepUntil(() => runner.CurrentState == RunnerState.Respawning, 60, "fell off");
        Assert.False(runner.AnimatorSplat);
        world.Step(2);
        Assert.Same(next, runner.PlatformContext);

        var p0 = runner.Transform.Position;
        world.Step(10);
        var moved = runner.Transform.Position - p0;
        // With the platform still ahead, the runner moves forward and up together, unlike the
        // straight rise after a wall hit.
        Assert.Equal(10 * RUN_SPEED * Dt, moved.X, 3);
        Assert.Equal(10 * RESPAWN_SPEED * Dt, moved.Y, 3);

        world.StepUntil(() => runner.CurrentState == RunnerState.Running, 400, "back on the course");
        Assert.True(runner.WorldAABB.Right >= next.GetAABB().Left);
    }

    [Fact]
    public void a_runner_under_the_final_platform_climbs_onto_it()
    {
        var final = world.AddPlatform(0, 0, 30);
        // No platform begins ahead of x 5, so the runner has to be sent to the one above it.
        var runner = world.SpawnRunner(5f, -7f);
        world.Step();
        runner.StartRunning();
        world.StepUntil(() => runner.CurrentState == RunnerState.Respawning, 60, "fell off");
        world.StepUntil(() => runner.CurrentState == RunnerState.Running, 400, "on the final platform");
        world.Step();
        Assert.Same(final, runner.PlatformContext);
    }

    [Theory]
    [InlineData("left edge exactly 0.01 past the end", 0, RunnerState.Running)]
    [InlineData("left edge a hair further", 1, RunnerState.Falling)]
    public void a_runner_runs_off_its_platform_only_past_the_margin(string name, int ulpsFurther, RunnerState expected)
    {
        var runner = RunningOnLongPlatform(95f);
        float edge = 100f + 0.01f;
        // x is the centre, but the rule concerns the box's left edge. Rounding can leave the
        // difference slightly off, so the loops move x by single float steps until the left edge
        // sits at the margin.
        float x = edge + runner.WorldAABB.Extents.X;
        while (x - runner.WorldAABB.Extents.X > edge) x = MathF.BitDecrement(x);
        while (x - runner.WorldAABB.Extents.X < edge) x = MathF.BitIncrement(x);
        // One float step near 100 is about 0.0000076, and that alone turns Running into Falling,
        // so the comparison is strict.
        for (int i = 0; i < ulpsFurther; i++) x = MathF.BitIncrement(x);
        runner.UpdatePosition(new Vector3(x, runner.Transform.Position.Y, 0));
        // The edge is checked before the frame's own movement, which would otherwise carry the
        // first case past the margin as well.
        world.Step();
        Assert.True(expected == runner.CurrentState, name);
    }

    [Fact]
    public void boost_adds_its_speed_to_every_default_speed_and_ends_on_the_next_frame()
    {
        var runner = RunningOnLongPlatform();
        float b = runner.BoostSpeed;
        runner.HandleEffect(Effect.Boost);
        world.Step();
        Assert.Equal(RUN_SPEED + b, runner.Velocity.X);
        runner.JumpInput = true;
        world.Step(2);
        Assert.Equal(RunnerState.Jumping, runner.CurrentState);
        Assert.Equal(JUMP_HORIZONTAL_SPEED + b, runner.Velocity.X);
        runner.JumpInput = false;
        world.StepUntil(() => runner.CurrentState == RunnerState.Running, 120, "landed");
        world.Step();
        Assert.Equal(RUN_SPEED + b, runner.Velocity.X);
        Assert.Contains("sound BoostContinuous", world.Feedback.Played);

        world.StepUntil(() => !runner.IsBoosting, 400, "boost over");
        // The velocity follows IsBoosting one frame later, so a frame passes before it is read.
        world.Step();
        Assert.Equal(RUN_SPEED, runner.Velocity.X);
        Assert.Contains("stop BoostContinuous", world.Feedback.Played);
    }

    [Fact]
    public void running_on_a_collapsible_platform_starts_its_collapse_from_the_runners_bottom()
    {
        var p = world.AddPlatform(0, 0, 30, collapsable: true);
        var runner = world.SpawnRunnerOn(2, 0);
        world.Step();
        runner.StartRunning();
        world.Step();
        Assert.Equal(CollapseState.Collapsing, p.collapseState);
        // The collapse begins as if the platform had already sunk 0.1 units out of CollapseAmount,
        // so its clock starts part of the way in. The tolerance of 0.02 is a little over one
        // frame.
        Assert.True(Math.Abs(p.CollapseTime - 0.1f * p.CollapseDuration / p.CollapseAmount) < 0.02f);
        world.Step(10);
        Assert.Equal(p.GroundPosition + runner.WorldAABB.Extents.Y - RUNNER_PLATFORM_INSET, runner.Transform.Position.Y, 4);
    }

    [Fact]
    public void reaching_the_finish_while_jumping_turns_into_a_fall_then_the_runner_runs_into_the_capsule_and_disappears()
    {
        // Replaces the constructor's 1000, which would put the finish out of reach. It has to
        // precede WithCourse, which builds the course from these settings.
        world.Generator.genSettings = RaceTuning.CreateLevelSettings();
        world.WithCourse("finish");
        var final = world.Generator.GetAllPlatforms()[^1];
        float finish = world.Generator.GetActualFinishPos();
        // 2.5 before the finish is near enough to cross it while still jumping, as LastState shows
        // below.
        var runner = world.SpawnRunnerOn(finish - 2.5f, final.Transform.Position.Y);
        world.Step();
        runner.StartRunning();
        world.Step();
        runner.JumpInput = true;
        world.StepUntil(() => runner.CurrentState == RunnerState.Finishing, 60, "finishing");
        Assert.Equal(RunnerState.Jumping, runner.LastState);
        // The timer is set to timeToPeak, so the arc stands at its peak and the runner comes down
        // from there, as in any fall.
        Assert.Equal((2.7f, 0.5f, 0.5f), (runner.JumpArc.targetJumpHeight, runner.JumpArc.timeToPeak, runner.JumpArc.timer));

        float door = world.Generator.GetCapsule()!.GetCapsuleDoorPos();
        float lastX = 0;
        world.StepUntil(() =>
        {
            if (runner.CurrentState == RunnerState.Finished) return true;
            lastX = runner.Transform.Position.X;
            return false;
        }, 200, "finished");
        // The frame before was still short of the door, so Finished comes on the first frame that
        // reaches it.
        Assert.True(lastX < door && runner.Transform.Position.X >= door);
        Assert.Equal(RUN_SPEED, runner.Velocity.X);
        Assert.All(runner.renderedObjects, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void a_remote_runner_only_follows_its_position_and_forced_state_except_into_finished()
    {
        world.Generator.genSettings = RaceTuning.CreateLevelSettings();
        world.WithCourse("remote");
        var runner = world.SpawnRunner(0, 0.2f, manualUpdate: true);
        Assert.Equal(0, (int)runner.CurrentState);
        // StartRunning does nothing for a runner moved from outside; here only ForceState takes it
        // out of its first state.
        runner.StartRunning();
        world.Step();
        Assert.Equal(0, (int)runner.CurrentState);

        runner.ForceState(RunnerState.Running);
        var p = runner.Transform.Position;
        runner.JumpInput = true;
        world.Step(30);
        Assert.Equal(RunnerState.Running, runner.CurrentState);
        Assert.Equal(p, runner.Transform.Position);

        // Far off the course's end and below it: still no change of its own.
        runner.UpdatePosition(new Vector3(-50f, -20f, 0));
        world.Step(5);
        Assert.Equal(RunnerState.Running, runner.CurrentState);
        runner.HandleEffect(Effect.Freeze);
        Assert.Equal(RunnerState.Running, runner.CurrentState);

        float door = world.Generator.GetCapsule()!.GetCapsuleDoorPos();
        // Reaching the door while Finishing is the one change such a runner makes by itself, so
        // Finished need not be forced.
        runner.ForceState(RunnerState.Finishing);
        runner.UpdatePosition(new Vector3(door + 0.1f, world.Generator.genSettings.FinalPlatformY, 0));
        world.Step();
        Assert.Equal(RunnerState.Finished, runner.CurrentState);
    }
}

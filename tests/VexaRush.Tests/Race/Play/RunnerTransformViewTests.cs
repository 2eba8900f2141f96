/*
 * Checks how a runner's transform view sends position, state and game time, and how the receiving
 * side moves its copy of the runner. Remote builds a runner that this device does not drive, Data
 * builds a sample of the kind a view receives, and the tests feed samples to ReadObservedState and
 * step the fixture. The first accepted sample sets ManualUpdate; from then on only the view moves
 * the runner, snapping over far gaps at once and gliding over near ones.
 */
using System.Numerics;
using VexaRush.Race.Play;
using VexaRush.Rooms;
using VexaRush.Rooms.Wire;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Tests.Race.Play;

public class RunnerTransformViewTests
{
    private static (RaceFixture fx, TestRunnerController runner, VexaRunnerTransformView view) Remote(float x = 0, float y = 0)
    {
        var fx = new RaceFixture();
        var runner = fx.SpawnRunner(fx.AddHuman("remote"), x, y, drives: false);
        return (fx, runner, runner.GetComponent<VexaRunnerTransformView>()!);
    }

    /// <summary>
    /// Flush has to come before reading, because the writer holds bytes back until then and
    /// WrittenMemory would miss them.
    /// </summary>
    private static object? RoundTrip(object? value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        var writer = new MessagePack.MessagePackWriter(buffer);
        ValueCodec.Write(ref writer, value);
        writer.Flush();
        var reader = new MessagePack.MessagePackReader(buffer.WrittenMemory);
        return ValueCodec.Read(ref reader);
    }

    /// <summary>
    /// Boxes the state as a byte and the rest as floats, the same kinds the sending test asserts
    /// for a driver.
    /// </summary>
    private static object?[] Data(float x, float y, RunnerState state, float time) =>
        new object?[] { new object?[] { x, y }, (byte)state, time };

    [Fact]
    public void The_driver_sends_position_state_and_game_time_in_that_order_and_kind_and_they_survive_the_wire()
    {
        var fx = new RaceFixture();
        var driver = fx.SpawnRunner(fx.Session.LocalUser, 3.5f, -1.25f);
        driver.Runner.ForceState(RunnerState.Stunned);
        fx.Step(3);
        var data = driver.GetComponent<VexaRunnerTransformView>()!.WriteObservedState()!;

        Assert.Equal(3, data.Length);
        var position = Assert.IsType<object?[]>(data[0]);
        Assert.IsType<float>(position[0]);
        Assert.IsType<float>(position[1]);
        Assert.Equal((byte)RunnerState.Stunned, Assert.IsType<byte>(data[1]));
        Assert.Equal(fx.Runtime.Time.Time, Assert.IsType<float>(data[2]));

        // What the other device reads went through the room's codec.
        Assert.True(PropertyTable.IsSupportedValue(data));
        // The decoded sample goes to a runner in a second fixture, so nothing reaches it except
        // through the codec. Floats come back bit for bit, hence the exact position match.
        var decoded = (object?[])RoundTrip(data)!;
        var (fx2, remote, view) = Remote();
        view.ReadObservedState(decoded, 0);
        Assert.Equal(RunnerState.Stunned, remote.RunnerState);
        Assert.Equal(new Vector2(driver.Transform.Position.X, driver.Transform.Position.Y), view.syncPosition);
        _ = fx2;
    }

    [Fact]
    public void Before_any_data_a_remote_runner_moves_itself_and_afterwards_only_follows()
    {
        var (fx, remote, view) = Remote();
        remote.TickRunning();
        Assert.Equal(RunnerState.Running, remote.RunnerState);
        fx.Step(5);
        Assert.True(remote.Transform.Position.X > 0.5f);
        Assert.False(remote.Runner.ManualUpdate);

        // The sample names the runner's current spot, leaving no gap to close, so any later
        // movement could only be the runner's own.
        float x = remote.Transform.Position.X;
        view.ReadObservedState(Data(x, remote.Transform.Position.Y, RunnerState.Running, 1f), 0);
        Assert.True(remote.Runner.ManualUpdate);
        // Standing at the received position, it stays there: nothing but the view moves it now.
        fx.Step(5);
        Assert.Equal(x, remote.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData("just beyond 3.0 snaps", 3.01f, true)]
    [InlineData("far away snaps", 20f, true)]
    [InlineData("exactly 3.0 glides", 3.0f, false)]
    [InlineData("close glides", 1f, false)]
    public void A_runner_further_than_the_snapping_distance_jumps_there_and_a_closer_one_glides(string name, float distance, bool snaps)
    {
        _ = name;
        var (fx, remote, view) = Remote();
        view.ReadObservedState(Data(distance, 0, RunnerState.Running, 1f), 0);
        // A snap happens inside ReadObservedState, before any frame runs, while a glide waits for
        // the step and then covers 7.4 * 0.05 = 0.37. The comparison is strict, so exactly 3.0
        // still glides.
        Assert.Equal(snaps ? distance : 0f, remote.Transform.Position.X, 4);
        fx.Step(1, 0.05f);
        // The glide covers 7.4 units a second towards the received point, never past it.
        float expected = snaps ? distance : Math.Min(distance, 7.4f * 0.05f);
        Assert.Equal(expected, remote.Transform.Position.X, 3);
    }

    /// <summary>
    /// All gaps stay under the snapping distance, so the runner is still short of the sample when
    /// its velocity is read. Running and jetpacking keep their forward speed even with no gap in x,
    /// while respawning drops it to 0. A boost adds 3 to the running speed: 7.4 + 3 = 10.4.
    /// </summary>
    [Theory]
    [InlineData("running on the same height", RunnerState.Running, 0.0f, 0.0f, false, 7.4f, 0f)]
    [InlineData("running to another height", RunnerState.Running, 0.0f, 0.5f, false, 7.4f, 7.0f)]
    [InlineData("running boosted", RunnerState.Running, 0.0f, 0.0f, true, 10.4f, 0f)]
    [InlineData("respawning with a drift", RunnerState.Respawning, 1.0f, 0.5f, false, 6.7f, 4.0f)]
    [InlineData("respawning straight up", RunnerState.Respawning, 0.0f, 0.5f, false, 0f, 4.0f)]
    [InlineData("jetpacking climbing", RunnerState.Jetpacking, 0.0f, 0.5f, false, 10f, 10f)]
    [InlineData("jetpacking level", RunnerState.Jetpacking, 0.0f, 0.0f, false, 10f, 0f)]
    public void The_display_velocity_follows_the_received_state(string name, RunnerState state, float dx, float dy, bool boosting, float vx, float vy)
    {
        _ = name;
        var (fx, remote, view) = Remote();
        if (boosting) remote.Runner.HandleEffect(VexaRush.Race.VexaRunner.Effect.Boost);
        view.ReadObservedState(Data(dx, dy, state, 1f), 0);
        Assert.Equal(new Vector2(vx, vy), view.DisplayVelocity());
        fx.Step(1, 0.02f);
        Assert.Equal(new Vector2(vx, vy), remote.Runner.Velocity);
    }

    [Fact]
    public void A_runner_gliding_to_another_height_moves_along_the_straight_line_at_the_combined_speed()
    {
        var (fx, remote, view) = Remote();
        // The gap is 2.83 long, just short of snapping. Speeds 7.4 and 7.0 combine to about 10.19,
        // so 0.1 s covers 1.019 along the diagonal, or 0.72 on each axis; moving the axes
        // separately would give 0.74 and 0.70 and leave the line.
        view.ReadObservedState(Data(2f, 2f, RunnerState.Running, 1f), 0);
        fx.Step(1, 0.1f);
        float step = new Vector2(7.4f, 7.0f).Length() * 0.1f;
        var expected = Vector2.Normalize(new Vector2(2f, 2f)) * step;
        Assert.Equal(expected.X, remote.Transform.Position.X, 3);
        Assert.Equal(expected.Y, remote.Transform.Position.Y, 3);
    }

    [Fact]
    public void Other_states_glide_at_the_speed_measured_between_two_samples()
    {
        var (fx, remote, view) = Remote();
        // The samples lie 0.5 s and (0.5, 0.25) apart, which gives (1, 0.5) units a second. The
        // time comes from the samples, as no frame is stepped between them.
        view.ReadObservedState(Data(1f, 0f, RunnerState.Stunned, 1.0f), 0);
        view.ReadObservedState(Data(1.5f, 0.25f, RunnerState.Stunned, 1.5f), 0);
        Assert.Equal(new Vector2(1f, 0.5f), view.syncVelocity);
        Assert.Equal(RunnerState.Stunned, remote.RunnerState);
        _ = fx;
    }

    [Fact]
    public void Two_samples_with_the_same_time_leave_the_speed_finite()
    {
        var (fx, _, view) = Remote();
        // Equal times make the elapsed time 0, where a plain division would give infinity in x and
        // NaN in y.
        view.ReadObservedState(Data(1f, 0f, RunnerState.Falling, 2f), 0);
        view.ReadObservedState(Data(1.4f, 0f, RunnerState.Falling, 2f), 0);
        Assert.True(float.IsFinite(view.syncVelocity.X) && float.IsFinite(view.syncVelocity.Y));
        _ = fx;
    }

    [Fact]
    public void A_state_byte_of_zero_moves_the_runner_but_keeps_its_state()
    {
        var (fx, remote, view) = Remote();
        remote.Runner.ForceState(RunnerState.Falling);
        // The position is 10 away and snaps, which shows that the zero byte holds back only the
        // state and not the whole sample.
        view.ReadObservedState(new object?[] { new object?[] { 10f, 1f }, (byte)0, 1f }, 0);
        Assert.Equal(RunnerState.Falling, remote.RunnerState);
        Assert.Equal(10f, remote.Transform.Position.X, 4);
        _ = fx;
    }

    [Theory]
    [InlineData("too short")]
    [InlineData("position not a pair")]
    [InlineData("text for the time")]
    [InlineData("not a number")]
    public void Malformed_data_is_ignored(string name)
    {
        var (fx, remote, view) = Remote(1f, 0f);
        // The point (5, 5) lies 6.4 away from (1, 0), so accepting it would snap the runner
        // visibly. ManualUpdate staying false shows that a sample is refused before the view takes
        // the runner over.
        object?[] data = name switch
        {
            "too short" => new object?[] { new object?[] { 5f, 5f } },
            "position not a pair" => new object?[] { 5f, (byte)2, 1f },
            "text for the time" => new object?[] { new object?[] { 5f, 5f }, (byte)2, "soon" },
            _ => new object?[] { new object?[] { float.NaN, 5f }, (byte)2, 1f },
        };
        view.ReadObservedState(data, 0);
        Assert.False(remote.Runner.ManualUpdate);
        Assert.Equal(1f, remote.Transform.Position.X, 4);
        _ = fx;
    }

    [Fact]
    public void The_driving_device_ignores_data_about_its_own_runner()
    {
        var fx = new RaceFixture();
        var own = fx.SpawnRunner(fx.Session.LocalUser, 0, 0);
        // At 9 units this sample would snap a remote runner; the local user drives this one, so
        // its own movement stays in charge.
        own.GetComponent<VexaRunnerTransformView>()!.ReadObservedState(Data(9f, 0, RunnerState.Running, 1f), 0);
        Assert.False(own.Runner.ManualUpdate);
        Assert.Equal(0f, own.Transform.Position.X);
    }
}

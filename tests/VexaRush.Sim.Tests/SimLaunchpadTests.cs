using VexaRush.Scenes;

namespace VexaRush.Sim.Tests;

/// <summary>Rooms that must leave the launchpad although one of their devices met a fault on its way in.</summary>
public class SimLaunchpadTests
{
    /// <summary>
    /// Under a heavy load a joiner's first connection timed out during start-up: its "Connection Error" alert stayed
    /// up, the device never reached the room, and the room sat on the launchpad waiting for everyone until the
    /// start bound. A person presses "Try Again"; the simulated one must too, and the race must start.
    /// </summary>
    [Fact]
    public void A_joiner_whose_start_up_lost_the_server_tries_again_and_the_room_races()
    {
        var (parsed, error) = SimOptions.Parse(["--rooms", "1", "--humans", "2", "--races", "1", "--seed", "joiner-start-up-cut"]);
        Assert.Null(error);
        var options = parsed! with { RaceTimeoutSeconds = 90 };
        var lines = new List<string>();
        using var network = new LoopbackSimNetwork(options, 1);
        var room = new SimRoom(0, options, network, GameSceneOptions.CreateShared(), lines.Add);
        bool cut = false;
        int frames = 0;
        while (!room.Finished && frames++ < 20_000)
        {
            network.Advance(options.FrameSeconds);
            room.Step(options.FrameSeconds);
            // The joiner's link dies as soon as it exists: its start-up never reaches the room server.
            if (!cut && room.Devices.Count == 2 && room.Devices[1].Client.State != VexaRush.Rooms.ClientState.Disconnected)
            {
                network.Sever(room.Devices[1].UserId);
                cut = true;
            }
            network.AfterFrame();
            room.AfterFrame();
        }

        string log = string.Join("\n", lines.Concat(room.Failures));
        Assert.True(cut, log);
        Assert.True(room.Finished && room.Failures.Count == 0, log);
        Assert.Contains(lines, l => l.Contains("R1P2 answered the alert \"Connection Error: Try Again\""));
        Assert.Equal((1, 1, 0, 0), (room.RacesStarted, room.RacesCompleted, room.StuckRaces, room.UnstartedRaces));
    }

    /// <summary>
    /// A room that never starts must fail as such: counted as unstarted rather than as nothing at all, and named
    /// with its seed and what it waits for. A lone player in a friends-only room has no race to start.
    /// </summary>
    [Fact]
    public void A_room_that_never_leaves_the_launchpad_counts_its_races_as_unstarted_and_says_what_it_waits_for()
    {
        var (parsed, error) = SimOptions.Parse(["--rooms", "1", "--humans", "1", "--mode", "private", "--races", "2", "--seed", "alone"]);
        Assert.Null(error);
        var result = SimRun.Run(parsed! with { RaceTimeoutSeconds = 20, Threads = 1 }, _ => { });

        Assert.False(result.Passed);
        Assert.Equal((0, 0, 2), (result.Completed, result.StuckRaces, result.UnstartedRaces));
        Assert.Contains("unstarted_races=2", result.SummaryLine());
        var failure = Assert.Single(result.Failures);
        Assert.Contains("room 1: race 1 (seed alone) did not start in 20 s", failure);
        Assert.Contains("waiting for: master R1P1 on Home, mode private, not ready: user-r1-p1", failure);
        Assert.Contains("Friends only: share your room code", failure);
    }
}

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
}

using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Rooms.Transport.Loopback;
using static VexaRush.Tests.Scenarios.RaceRoom;

namespace VexaRush.Tests.Scenarios;

/// <summary>
/// The master and its guests race runners that get the same inputs (each stand-in jumps where the course says, with
/// no reaction delay), so every runner covers the course in the same game time. Any gap between their recorded
/// times is then the room's doing: a countdown that ends at another instant on one device, a runner that starts a
/// step late, a clock estimate biased on one link, a finish stamped on another clock, or a device whose game time
/// falls behind the room's clock.
/// </summary>
public class FairStartScenarios
{
    private sealed record RaceTimes(double CountdownEnd, Dictionary<ScenarioDevice, double> Started, Dictionary<ScenarioDevice, double> Finished)
    {
        public string Report(IEnumerable<ScenarioDevice> devices) => string.Join(", ",
            devices.Select(d => $"{d.Name} {Finished[d]:0.000} s (started {Started[d] - CountdownEnd:+0.000;-0.000})"));
    }

    /// <summary>A friends race of <paramref name="devices"/> (the first is the master): when each device's runners
    /// first ticked, on the server's clock, and each player's recorded time from the countdown's end.</summary>
    private static RaceTimes Race(RaceRoom room, ScenarioDevice[] devices)
    {
        var master = devices[0];
        room.WaitForScreen("on the launchpad", States.Home, devices, 600);
        room.ChooseMode(master, VexaConstants.MatchmakingMode.PRIVATE);
        room.Scenario.StepUntil("the room is in private mode",
            () => devices.All(d => d.Get<VexaRoundPropsSystem>().Props.MatchmakingMode == VexaConstants.MatchmakingMode.PRIVATE), 300);
        room.EveryoneReady(devices);
        room.WaitForScreen("the race screen opens", States.Gameplay, devices, 1200);

        // On loopback the test clock is the server's.
        var clock = room.Scenario.Clock!;
        var started = new Dictionary<ScenarioDevice, double>();
        room.Scenario.StepUntil("every device starts its runners", () =>
        {
            foreach (var d in devices)
                if (!started.ContainsKey(d) && Gameplay(d).localRoundTicked) started[d] = clock.Now;
            return started.Count == devices.Length;
        }, 1200);
        var countdown = master.Get<TimerSystem>().Props.timers[VexaConstants.Keys.COUNTDOWN_TIMER];
        double end = countdown.StartTime + countdown.Duration;

        room.WaitForScreen("every device shows the results", States.EndScreen, devices);
        var props = master.Get<VexaRunnerPropsSystem>();
        var net = RoomSession(master);
        var finished = devices.ToDictionary(d => d, d => props.GetTimeFinished(net.GetGameUser(d.UserId)!) - end);
        var times = new RaceTimes(end, started, finished);
        Assert.All(finished.Values, t => Assert.True(t > 0, times.Report(devices)));
        return times;
    }

    [Theory]
    [InlineData("perfect links", 0.0, 0.0)]
    [InlineData("60 ms each way", 0.06, 0.0)]
    [InlineData("40 ms each way and 50 ms of jitter", 0.04, 0.05)]
    public void Runners_with_the_same_inputs_start_together_and_finish_at_the_same_room_time(string _, double latency, double jitter)
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 17, Conditions = new LinkConditions(latency, jitter) });
        var devices = room.AddPlayers("host", "guest1", "guest2");
        var race = Race(room, devices);
        var report = race.Report(devices);

        double frame = room.Scenario.Options.FrameTime;
        // A device sees the countdown run out in the first frame after its end, give or take its clock estimate's
        // error: half the jitter on a link with the same delay both ways, and here up to a frame more, since the
        // loopback stamps an arrival with the frame that takes it.
        Assert.All(devices, d => Assert.True(
            race.Started[d] - race.CountdownEnd >= -(frame + jitter / 2) && race.Started[d] - race.CountdownEnd <= 2 * frame + jitter / 2, report));
        // Same inputs, same course: apart only by the frames in which each start and finish fall, and by the two
        // clock estimates' errors.
        double finishBound = 2 * frame + jitter + 1e-9;
        Assert.True(race.Finished.Values.Max() - race.Finished.Values.Min() <= finishBound,
            $"finish times apart by more than {finishBound:0.000} s: {report}");
    }

    /// <summary>
    /// The master's window also runs the room server, and on a busy machine its frames stall more than a guest's.
    /// A stall once reached the game as one frame cut to the step limit, so the master's runner lost the time cut
    /// off and finished behind a guest's that had the same inputs.
    /// </summary>
    [Fact]
    public void A_master_whose_frames_stall_finishes_with_the_guest_that_has_the_same_inputs()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 23, Conditions = new LinkConditions(0.02, 0.01) });
        var devices = room.AddPlayers("host", "guest");
        // A quarter-second stall (16 frames) in every 40: with only the step limit kept, a quarter of the race lost.
        const int every = 40, length = 15;
        devices[0].StallEvery(every, length);
        var race = Race(room, devices);

        double frame = room.Scenario.Options.FrameTime;
        double stall = (length + 1) * frame;
        // A stalled device sees the countdown's end and its runner's finish only when the stall ends: each may be off
        // by one stall in room time.
        double bound = 2 * stall + 2 * frame + 0.01;
        Assert.True(Math.Abs(race.Finished[devices[0]] - race.Finished[devices[1]]) <= bound,
            $"finish times apart by more than {bound:0.000} s: {race.Report(devices)}");
    }
}

using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Race.Play;
using VexaRush.Rooms.Transport.Loopback;
using static VexaRush.Tests.Scenarios.RaceRoom;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Tests.Scenarios;

/// <summary>Races that lose a device on the way: the master leaving, a guest dropping and coming back.</summary>
public class RaceFaultScenarios
{
    private static void RunUntilRacing(RaceRoom room, ScenarioDevice[] devices, double secondsIn)
    {
        room.EveryoneReady(devices);
        room.WaitForScreen("the race runs", States.Gameplay, devices, 1200);
        room.Scenario.StepUntil("the countdown has run out", () => devices.All(d => Gameplay(d).localRoundTicked), 600);
        room.Scenario.StepFor(secondsIn);
    }

    [Fact]
    public void When_the_master_leaves_mid_race_the_next_master_drives_the_bots_and_ends_the_race()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 11, Conditions = new LinkConditions(Latency: 0.03, Jitter: 0.01, Loss: 0.01) });
        var devices = room.AddPlayers("p1", "p2", "p3");
        RunUntilRacing(room, devices, 10);
        var (master, rest) = (devices[0], devices[1..]);
        var bot = master.Get<VexaRunnerPropsSystem>().GetAllRunners().OfType<VexaBotController>().Single();
        string botId = bot.ownerId;

        master.Quit();
        room.Scenario.StepUntil("another device becomes master", () => rest.Any(d => d.IsMaster), 400);
        var next = rest.Single(d => d.IsMaster);
        var botThere = next.Get<VexaRunnerPropsSystem>().GetRunnerForUser(botId)!;
        float x = botThere.Transform.Position.X;
        room.Scenario.StepFor(2);
        Assert.True(botThere.LocalIsOwner());
        Assert.True(botThere.Transform.Position.X > x + 5 || botThere.RunnerState is RunnerState.Finishing or RunnerState.Finished,
            "the new master drives the bot on");

        room.WaitForScreen("the others reach the results", States.EndScreen, rest);
        var ranking = Ranking(next);
        Assert.Equal(new[] { botId, rest[0].UserId, rest[1].UserId }.Order(), ranking.Order());
        foreach (var d in rest) Assert.Equal(ranking, Ranking(d));
        Assert.True(next.Get<VexaRoundPropsSystem>().Props.UserLeftDuringGameplay);
        Assert.Empty(next.Get<VexaRunnerPropsSystem>().GetAllRunners().OfType<VexaBotController>());
    }

    [Fact]
    public void A_guest_that_drops_and_rejoins_within_its_time_to_live_sees_the_race_end_with_the_room()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 12, PlayerTtlMs = 20_000 });
        var devices = room.AddPlayers("p1", "p2", "p3");
        RunUntilRacing(room, devices, 8);
        var guest = devices[2];
        int actor = guest.Client.LocalActorNumber;

        guest.Drop();
        room.Scenario.StepUntil("the guest has reconnected to its place",
            () => guest.HasArrived && guest.Client.InRoom && devices[0].UserIds.Contains(guest.UserId), 900);
        Assert.Equal(actor, guest.Client.LocalActorNumber);
        Assert.Equal(1, guest.GameSceneLoads);

        room.WaitForScreen("every device shows the results", States.EndScreen, devices);
        var ranking = Ranking(devices[0]);
        foreach (var d in devices) Assert.Equal(ranking, Ranking(d));
        // The rejoined record comes back out of the round; the others and the bot were ranked all the same.
        Assert.False(devices[0].Get<VexaRunnerPropsSystem>().IsRunnerInGame(RoomSession(devices[0]).GetGameUser(guest.UserId)!));
        Assert.Contains(devices[1].UserId, ranking);
    }

    /// <summary>A master whose app stalls for longer than the drop timeout loses the room to a guest and comes back into it.</summary>
    [Fact]
    public void A_master_that_stalls_mid_race_comes_back_and_the_race_still_ends_everywhere()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 21 });
        var devices = room.AddPlayers("p1", "p2", "p3");
        RunUntilRacing(room, devices, 8);

        devices[0].Freeze(true);
        room.Scenario.StepFor(6);
        Assert.Contains(devices[1..], d => d.IsMaster);
        devices[0].Freeze(false);

        room.WaitForScreen("every device shows the results", States.EndScreen, devices);
        var ranking = Ranking(devices.Single(d => d.IsMaster));
        Assert.Contains(devices[1].UserId, ranking);
        foreach (var d in devices) Assert.Equal(ranking, Ranking(d));
    }
}

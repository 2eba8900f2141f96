using System.Numerics;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Race.Play;
using VexaRush.Rooms.Transport.Loopback;
using static VexaRush.Tests.Scenarios.RaceRoom;

namespace VexaRush.Tests.Scenarios;

/// <summary>The placement badge of two neck-and-neck players: each screen shows a different place.</summary>
public class PlacementScenarios
{
    /// <summary>
    /// Each device used to compare its own runner now with the other's last sample, a round trip old, so both players
    /// were shown "1st" while a few tenths of a unit apart.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0.4f)]
    [InlineData(0.2, 1.0f)]
    public void Two_players_a_little_apart_are_never_both_shown_first(double latency, float gap)
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 31, Conditions = new LinkConditions(Latency: latency) });
        var devices = room.AddPlayers("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        room.WaitForScreen("on the launchpad", States.Home, devices, 300);
        room.ChooseMode(ada, VexaConstants.MatchmakingMode.PRIVATE);
        room.Scenario.StepUntil("the room is in private mode",
            () => devices.All(d => d.Get<VexaRoundPropsSystem>().Props.MatchmakingMode == VexaConstants.MatchmakingMode.PRIVATE), 200);
        room.EveryoneReady(devices);
        room.WaitForScreen("the race runs", States.Gameplay, devices, 1200);
        room.Scenario.StepUntil("the countdown has run out", () => devices.All(d => Gameplay(d).localRoundTicked), 900);
        room.Scenario.StepFor(0.5);
        // On the same frame, each on its own device: bo a little behind ada, both running on.
        var own = ada.Get<VexaRunnerPropsSystem>().GetRunnerForUser(ada.UserId)!.Runner;
        var at = own.Transform.Position;
        own.UpdatePosition(new Vector2(at.X, at.Y));
        bo.Get<VexaRunnerPropsSystem>().GetRunnerForUser(bo.UserId)!.Runner.UpdatePosition(new Vector2(at.X - gap, at.Y));
        room.Scenario.StepFor(2 * latency + 0.3);

        int both = 0, longest = 0, run = 0, frames = 0;
        room.Scenario.StepUntil("three seconds of racing", () =>
        {
            bool same = Gameplay(ada).Placement == Gameplay(bo).Placement;
            run = same ? run + 1 : 0;
            if (same) both++;
            longest = Math.Max(longest, run);
            return ++frames >= 192;
        }, 200);

        Assert.True(longest <= 8, $"both screens showed the same place for {longest} frames in a row ({both} of {frames} frames)");
        Assert.Equal((0, 1), (Gameplay(ada).Placement, Gameplay(bo).Placement));
    }
}

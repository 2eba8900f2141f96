using System.Numerics;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.PowerUps;
using VexaRush.Race.Play;
using VexaRush.Rooms.Transport.Loopback;
using static VexaRush.Tests.Scenarios.RaceRoom;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Tests.Scenarios;

/// <summary>
/// A hit is decided once for the whole room: a hazard is used up by the first hit its driver accepts, and every
/// device shows that one victim and the hit's cue, whoever drives the victim.
/// </summary>
public class HazardHitScenarios
{
    private static VexaPowerUpSystem PowerUps(ScenarioDevice d) => d.Get<VexaPowerUpSystem>();
    private static VexaRunnerController RunnerOf(ScenarioDevice on, string userId) => on.Get<VexaRunnerPropsSystem>().GetRunnerForUser(userId)!;
    private static T[] All<T>(ScenarioDevice d) where T : class => d.Runtime.Scenes.ActiveScene.FindObjectsOfType<T>(includeInactive: true).ToArray();

    /// <summary>Every state each device showed each runner entering, from the moment it is made.</summary>
    private sealed class StateLog
    {
        private readonly HashSet<(ScenarioDevice, string, RunnerState)> seen = new();

        public StateLog(IEnumerable<ScenarioDevice> devices)
        {
            foreach (var d in devices)
                foreach (var r in d.Get<VexaRunnerPropsSystem>().GetAllRunners())
                {
                    string owner = r.ownerId;
                    r.AddStateChangedCallback(s => seen.Add((d, owner, s)));
                }
        }

        public bool Entered(ScenarioDevice on, string ownerId, RunnerState state) => seen.Contains((on, ownerId, state));
    }

    /// <summary>Each runner is put, on its own device, at <paramref name="x"/> on the same frame, at the user's height.</summary>
    private static void PlaceAt(RaceRoom room, float x, float y, params ScenarioDevice[] drivers)
    {
        foreach (var d in drivers) RunnerOf(d, d.UserId).Runner.UpdatePosition(new Vector2(x, y));
        room.Scenario.Step(1);
    }

    private static void Use(ScenarioDevice d, PowerUpType type)
    {
        PowerUps(d).CurrentPowerUp = type;
        PowerUps(d).UseCurrentPowerUp();
    }

    public static TheoryData<string, PowerUpType, RunnerState, float> OneHazardTwoRunners => new()
    {
        // Both run into one trap in the same frame on their own devices.
        { "trap", PowerUpType.FreezeTrap, RunnerState.Frozen, -4f },
        // One missile reaches both in the same frame.
        { "missile", PowerUpType.Missile, RunnerState.Stunned, 2.5f },
    };

    [Theory]
    [MemberData(nameof(OneHazardTwoRunners))]
    public void One_hazard_reaching_two_runners_on_two_devices_hits_one_and_every_device_shows_that_one(
        string hazard, PowerUpType type, RunnerState hitState, float runnersAhead)
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 31, Conditions = new LinkConditions(Latency: 0.06) });
        var devices = room.PrivateRace("ada", "bo", "cy");
        var (ada, bo, cy) = (devices[0], devices[1], devices[2]);
        var at = RunnerOf(ada, ada.UserId).Transform.Position;
        PlaceAt(room, at.X + runnersAhead, at.Y, bo, cy);
        var log = new StateLog(devices);

        Use(ada, type);
        room.Scenario.StepUntil($"the {hazard} hits someone on its own device",
            () => log.Entered(bo, bo.UserId, hitState) || log.Entered(cy, cy.UserId, hitState), 400,
            () => string.Join(", ", devices.Select(d => $"{d.Name}: " + string.Join(" ", All<VexaMissile>(d).Select(m => $"{m.ExplodedAs}@{m.Transform.Position.X:F1}"))
                + $" bo {RunnerOf(d, bo.UserId).Transform.Position} cy {RunnerOf(d, cy.UserId).Transform.Position}")));
        room.Scenario.StepFor(1.0);

        var hit = new[] { bo, cy }.Where(v => log.Entered(v, v.UserId, hitState)).Select(v => v.UserId).ToList();
        Assert.True(hit.Count == 1, $"the {hazard} hit {string.Join(" and ", hit)}");
        string spared = hit[0] == bo.UserId ? cy.UserId : bo.UserId;
        Assert.All(devices, d => Assert.True(log.Entered(d, hit[0], hitState), $"{d.Name} never showed {hit[0]} {hitState}"));
        Assert.All(devices, d => Assert.False(log.Entered(d, spared, hitState), $"{d.Name} showed {spared} {hitState}"));
        if (type == PowerUpType.Missile)
            Assert.All(devices, d => Assert.Equal((VexaMissile.ExplodeType.Player, hit[0]), (All<VexaMissile>(d)[0].ExplodedAs, All<VexaMissile>(d)[0].Victim)));
        else
            room.Scenario.StepUntil("the trap is gone everywhere", () => devices.All(d => All<VexaTrap>(d).Length == 0), 100);
    }

    /// <summary>
    /// A trap's driver was cut off just after it accepted a hit: its word and the trap's destruction never left, and
    /// back in the room it was handed the trap again as a fresh copy, which accepted a second claim, while the first
    /// victim waited for an answer that never came. The returning driver ends the trap at once and repeats its word:
    /// the first victim is frozen, the trap is gone everywhere, and a runner meeting it afterwards is spared.
    /// </summary>
    [Fact]
    public void A_trap_handed_back_to_its_returning_driver_is_ended_with_the_first_hit_and_takes_no_second()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 31, PlayerTtlMs = 20_000, Conditions = new LinkConditions(Latency: 0.06) });
        var devices = room.PrivateRace("mo", "ada", "cy");
        var (mo, ada, cy) = (devices[0], devices[1], devices[2]);
        var at = RunnerOf(ada, ada.UserId).Transform.Position;
        PlaceAt(room, at.X - 4f, at.Y, mo);
        PlaceAt(room, at.X + 6f, at.Y, cy);
        var log = new StateLog(devices);

        Use(ada, PowerUpType.FreezeTrap);
        var trap = All<VexaTrap>(ada).Single();
        room.Scenario.StepUntil("the driver accepts the first hit", () => trap.Victim == mo.UserId, 400,
            () => $"the trap's victim on {ada.Name} is '{trap.Victim}'");
        // The answer and the destruction are still on the way to the server: they are lost with the link.
        ada.Drop();
        room.Scenario.StepUntil("the driver is back in its place",
            () => ada.HasArrived && ada.Client.InRoom && mo.UserIds.Contains(ada.UserId) && !ada.Client.PlayerList.Any(p => p.IsInactive), 1800);

        // The second runner runs into the trap from where the first did, if its device still shows the trap.
        if (All<VexaTrap>(cy).Any(t => !t.GameObject.IsDestroyed)) PlaceAt(room, at.X - 4f, at.Y, cy);
        room.Scenario.StepUntil("the trap is gone everywhere", () => devices.All(d => All<VexaTrap>(d).Length == 0), 300,
            () => string.Join(", ", devices.Select(d => $"{d.Name} holds {All<VexaTrap>(d).Length} trap(s)"
                + string.Concat(All<VexaTrap>(d).Select(t => $" (spent={t.IsSpent} victim='{t.Victim}')")))));
        room.Scenario.StepFor(2.0);

        Assert.All(new[] { mo, cy }, d => Assert.True(log.Entered(d, mo.UserId, RunnerState.Frozen), $"{d.Name} never showed {mo.Name} frozen"));
        Assert.All(new[] { mo, cy }, d => Assert.False(log.Entered(d, cy.UserId, RunnerState.Frozen), $"{d.Name} showed {cy.Name} frozen by the same trap"));
    }

    public static TheoryData<string, double, bool> CuesAroundADrop => new()
    {
        // Taken as the link dies: the device notices only at its drop timeout, so the cue is stale by its return.
        { "a hit as the link is cut", 0.0, false },
        // Taken moments before the device notices: it is back while the runner is still shown frozen.
        { "a hit just before the drop is noticed", 0.8, true },
    };

    /// <summary>
    /// A hit's cue sent while the link was cut was lost, so the others never heard the hit. A cue still fresh when its
    /// device is back in the room is sent again and heard once; a stale one is not played late.
    /// </summary>
    [Theory]
    [MemberData(nameof(CuesAroundADrop))]
    public void A_hit_cue_lost_in_a_drop_is_heard_once_after_the_return_only_while_fresh(string when, double intoTimeout, bool heard)
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 52, PlayerTtlMs = 20_000, Conditions = new LinkConditions(Latency: 0.03) });
        var devices = room.PrivateRace("mo", "ada", "cy");
        var (mo, ada, cy) = (devices[0], devices[1], devices[2]);
        var cues = devices.ToDictionary(d => d, _ => new List<(PowerUpType, string)>());
        foreach (var d in devices) PowerUps(d).EffectHandled += (t, id) => cues[d].Add((t, id));

        ada.Drop();
        room.Scenario.StepFor(intoTimeout * ada.Client.Settings.DropTimeoutSeconds);
        Assert.Equal(VexaRush.Rooms.ClientState.Joined, ada.Client.State);
        var hitAt = ada.Runtime.Time.Time;
        RunnerOf(ada, ada.UserId).HandlePowerUp(PowerUpType.FreezeBeam, false);
        room.Scenario.StepUntil("the guest notices the drop", () => ada.Client.State != VexaRush.Rooms.ClientState.Joined, 300);
        room.Scenario.StepUntil("the guest is back in its place",
            () => ada.HasArrived && ada.Client.InRoom && mo.UserIds.Contains(ada.UserId) && !ada.Client.PlayerList.Any(p => p.IsInactive), 1800);
        double away = ada.Runtime.Time.Time - hitAt;
        room.Scenario.StepFor(1.0);

        var expected = heard ? new[] { (PowerUpType.FreezeBeam, ada.UserId) } : Array.Empty<(PowerUpType, string)>();
        Assert.True(heard == away <= VexaPowerUpSystem.CUE_FRESH_SECONDS, $"{when}: the guest was back {away:F2} s after the hit");
        Assert.Equal(expected, cues[mo]);
        Assert.Equal(expected, cues[cy]);
    }

    [Fact]
    public void A_bots_hit_plays_its_cue_on_every_device_not_only_on_the_master()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 52, Conditions = new LinkConditions(Latency: 0.03) });
        var devices = room.AddPlayers("p1", "p2", "p3");
        room.StartRacing(devices);
        var (master, guest, other) = (devices[0], devices[1], devices[2]);
        var bot = master.Get<VexaRunnerPropsSystem>().GetAllRunners().OfType<VexaBotController>().Single();
        var cues = devices.ToDictionary(d => d, _ => new List<(PowerUpType, string)>());
        foreach (var d in devices) PowerUps(d).EffectHandled += (t, id) => cues[d].Add((t, id));
        // The guest stands just behind the bot, the others far behind, so that only the bot is in the guest's beam.
        var botAt = RunnerOf(guest, bot.ownerId).Transform.Position;
        foreach (var d in devices)
        {
            var own = RunnerOf(d, d.UserId).Runner;
            own.UpdatePosition(new Vector2(botAt.X - (d == guest ? 1.5f : 12f), own.Transform.Position.Y));
        }
        room.Scenario.Step(2);

        Use(guest, PowerUpType.FreezeBeam);
        room.Scenario.StepUntil("the bot is frozen on every device",
            () => devices.All(d => RunnerOf(d, bot.ownerId).RunnerState == RunnerState.Frozen), 120);
        room.Scenario.StepUntil("the guests heard the bot's hit", () => cues[guest].Count > 0 && cues[other].Count > 0, 60);

        Assert.Equal([(PowerUpType.FreezeBeam, bot.ownerId)], cues[guest]);
        Assert.Equal([(PowerUpType.FreezeBeam, bot.ownerId)], cues[other]);
        // The master drives the bot: it played the hit itself and is not told of it.
        Assert.Empty(cues[master]);
    }
}

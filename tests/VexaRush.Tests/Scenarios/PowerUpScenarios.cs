/*
 * Plays whole races in a simulated room and checks that a power-up used on one device has the same
 * outcome on the others. A scenario builds a RaceRoom with a fixed seed, moves runners on the
 * devices that drive them, fires through the device's VexaPowerUpSystem, then steps frames until
 * the devices agree or the frame limit is reached. The devices live in one process but hold
 * separate copies of the runners and hazards, so a check has to name the device it reads. Nothing
 * moves between frames by itself: a change made on one device reaches another only while the
 * scenario is stepped.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.PowerUps;
using VexaRush.Race.Play;
using VexaRush.Rooms;
using static VexaRush.Tests.Scenarios.RaceRoom;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Tests.Scenarios;

/// <summary>Power-ups in whole rooms: what one player fires reaches every device, and nobody can fire for someone else.</summary>
public class PowerUpScenarios
{
    /// <summary>Counts the remote calls of one name a device receives from the room.</summary>
    private sealed class RpcCounter(string name) : IRoomListener
    {
        /// <summary>
        /// Starts at zero when the counter is made, so the listener has to be added before the
        /// power-up is fired or early calls are missed.
        /// </summary>
        public int Count;
        /// <summary>
        /// Compares the whole call name, so two counters on one device, one for explosions and one
        /// for hit claims, tally the same stream of calls separately.
        /// </summary>
        public void OnRpc(RpcCall call) { if (call.Name == name) Count++; }
    }

    private static VexaPowerUpSystem PowerUps(ScenarioDevice d) => d.Get<VexaPowerUpSystem>();
    /// <summary>
    /// The first argument picks whose copy of the runner is read, the second whose runner it is.
    /// The result is used without a null check, so the runner must already exist on that device.
    /// </summary>
    private static VexaRunnerController RunnerOf(ScenarioDevice on, string userId) => on.Get<VexaRunnerPropsSystem>().GetRunnerForUser(userId)!;
    /// <summary>
    /// Searches the device's active scene afresh on each call and counts inactive objects too. A
    /// length of zero therefore means the object has left the scene, not that it was merely hidden,
    /// while a burst hazard that stays in the scene is still found.
    /// </summary>
    private static T[] All<T>(ScenarioDevice d) where T : class => d.Runtime.Scenes.ActiveScene.FindObjectsOfType<T>(includeInactive: true).ToArray();

    /// <summary>Puts the target's runner just ahead of the shooter's, on the target's own device (it drives it).</summary>
    private static void StandAhead(RaceRoom room, ScenarioDevice target, ScenarioDevice shooter, float by)
    {
        // The distance is taken from the shooter's own device, where its position is current,
        // rather than from the target's older copy of it. A negative distance puts the target
        // behind: with the shooter at x = 10, 2.5 gives 12.5 and -3 gives 7. Both end at the
        // shooter's height. The single frame stepped afterwards does not promise that other
        // devices have seen the move; SeenAhead waits for that.
        var shooterRunner = RunnerOf(shooter, shooter.UserId).Runner;
        var p = shooterRunner.Transform.Position;
        RunnerOf(target, target.UserId).Runner.UpdatePosition(new Vector2(p.X + by, p.Y));
        room.Scenario.Step(1);
    }

    /// <summary>Steps until <paramref name="on"/> shows <paramref name="ahead"/>'s runner in front of <paramref name="behind"/>'s.</summary>
    private static void SeenAhead(RaceRoom room, ScenarioDevice on, ScenarioDevice ahead, ScenarioDevice behind) =>
        room.Scenario.StepUntil($"{on.UserId} sees {ahead.UserId} ahead of {behind.UserId}",
            () => RunnerOf(on, ahead.UserId).Transform.Position.X > RunnerOf(on, behind.UserId).Transform.Position.X, 60);

    /// <summary>
    /// Fills the held slot directly instead of picking the power-up up in the race, then uses it
    /// the way a player would. Whatever was held before is overwritten.
    /// </summary>
    private static void Use(ScenarioDevice d, PowerUpType type)
    {
        PowerUps(d).CurrentPowerUp = type;
        PowerUps(d).UseCurrentPowerUp();
    }

    /// <summary>
    /// Follows one missile through its hit claim, stun and explosion, with call counts to catch
    /// anything sent twice or passed on.
    /// </summary>
    [Fact]
    public void A_missile_stuns_the_runner_it_hits_on_every_device_and_explodes_once_everywhere()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 31 });
        var devices = room.PrivateRace("ada", "bo", "cy");
        var (ada, bo) = (devices[0], devices[1]);
        var counters = devices.ToDictionary(d => d, _ => new RpcCounter(VexaMissile.EXPLODE_MISSILE_RPC));
        var claims = devices.ToDictionary(d => d, _ => new RpcCounter(VexaHazard.CLAIM_HIT_RPC));
        foreach (var d in devices)
        {
            // Both counters must listen before the missile is fired, since the totals checked at
            // the end cover the whole flight.
            d.Service.AddListener(counters[d]);
            d.Service.AddListener(claims[d]);
        }
        // The missile flies towards larger x, so bo at 2.5 ahead is in its way and cy at 3 behind
        // is not.
        StandAhead(room, bo, ada, 2.5f);
        StandAhead(room, devices[2], ada, -3f);

        Use(ada, PowerUpType.Missile);
        // Checked before any frame is stepped: using a power-up empties the slot at once, without
        // waiting for the room.
        Assert.Null(PowerUps(ada).CurrentPowerUp);
        room.Scenario.StepUntil("bo is stunned on every device",
            () => devices.All(d => RunnerOf(d, bo.UserId).RunnerState == RunnerState.Stunned), 200);
        // The list pattern matches exactly one missile, so a second copy on any device keeps this
        // wait from ending.
        room.Scenario.StepUntil("the missile has exploded on every device",
            () => devices.All(d => All<VexaMissile>(d) is [{ HasExploded: true }]), 100);
        // Half a second more gives a repeated claim or explosion time to arrive and spoil the
        // exact counts below.
        room.Scenario.StepFor(0.5);

        Assert.All(devices, d => Assert.Equal(VexaMissile.ExplodeType.Player, All<VexaMissile>(d)[0].ExplodedAs));
        Assert.NotEqual(RunnerState.Stunned, RunnerOf(ada, ada.UserId).RunnerState);
        // bo's device claimed the hit once (the room hands the claim to every other device); ada's, which drives the
        // missile, decided it and told the others once; nobody passed the call on.
        Assert.Equal((1, 0, 1), (claims[ada].Count, claims[bo].Count, claims[devices[2]].Count));
        Assert.Equal((0, 1, 1), (counters[ada].Count, counters[bo].Count, counters[devices[2]].Count));
        Assert.All(devices, d => Assert.Equal(bo.UserId, All<VexaMissile>(d)[0].Victim));
        Assert.True(PowerUps(bo).EffectsApplied >= 1);
    }

    /// <summary>
    /// Tests the moment at which a beam picks its victims: bo starts 2 units ahead and within it,
    /// cy 12 ahead and beyond it.
    /// </summary>
    [Fact]
    public void A_beam_freezes_only_the_runners_in_it_when_it_is_used_and_never_its_user()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 37 });
        var devices = room.PrivateRace("ada", "bo", "cy");
        var (ada, bo, cy) = (devices[0], devices[1], devices[2]);
        StandAhead(room, bo, ada, 2f);
        StandAhead(room, cy, ada, 12f);

        Use(ada, PowerUpType.FreezeBeam);
        room.Scenario.StepUntil("the beam shows on every device", () => devices.All(d => All<VexaFreezeBeam>(d).Length == 1), 20);
        // cy runs back into the beam while it still shows: too late to be frozen by it.
        StandAhead(room, cy, ada, 3f);
        room.Scenario.StepUntil("bo is frozen on every device",
            () => devices.All(d => RunnerOf(d, bo.UserId).RunnerState == RunnerState.Frozen), 120);
        // Leaves time for a late freeze of ada or cy to show up, since the checks below are about
        // something that must not happen.
        room.Scenario.StepFor(0.5);

        Assert.All(devices, d => Assert.NotEqual(RunnerState.Frozen, RunnerOf(d, ada.UserId).RunnerState));
        Assert.All(devices, d => Assert.NotEqual(RunnerState.Frozen, RunnerOf(d, cy.UserId).RunnerState));
    }

    /// <summary>
    /// Covers a beam whose user has no device of its own: the master fires it under the bot's id,
    /// and a guest's runner is the victim.
    /// </summary>
    [Fact]
    public void A_bots_beam_is_shown_on_every_device_and_freezes_the_guest_standing_in_it()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 38 });
        var devices = room.AddPlayers("p1", "p2", "p3");
        room.StartRacing(devices);
        var (master, guest) = (devices[0], devices[1]);
        // Single throws unless the master holds exactly one bot, which this three-player race is
        // expected to have.
        var bot = master.Get<VexaRunnerPropsSystem>().GetAllRunners().OfType<VexaBotController>().Single();
        var botAt = bot.Transform.Position;
        // The bot's x comes from the master, which drives it, but the guest's runner is moved on
        // the guest's device. The guest keeps its own height, and the others go 6 units behind the
        // bot, out of a beam that points forwards.
        RunnerOf(guest, guest.UserId).Runner.UpdatePosition(new Vector2(botAt.X + 2f, RunnerOf(guest, guest.UserId).Transform.Position.Y));
        foreach (var d in new[] { master, devices[2] })
        {
            var own = RunnerOf(d, d.UserId).Runner;
            own.UpdatePosition(new Vector2(botAt.X - 6f, own.Transform.Position.Y));
        }
        room.Scenario.Step(2);
        // Uses are compared with this snapshot, so any applied earlier in the race don't matter.
        // The beam must add exactly one on each device: a device that stood at 2 must end at 3.
        var beamsBefore = devices.ToDictionary(d => d, d => PowerUps(d).UsesApplied);

        PowerUps(master).UsePowerUp(PowerUpType.FreezeBeam, bot.ownerId);
        room.Scenario.StepUntil("the guest is frozen on every device",
            () => devices.All(d => RunnerOf(d, guest.UserId).RunnerState == RunnerState.Frozen), 120);

        Assert.All(devices, d => Assert.Equal(beamsBefore[d] + 1, PowerUps(d).UsesApplied));
    }

    /// <summary>
    /// Checks that the warning marker is made for the runner being chased and not for the shooter,
    /// and that it is removed as the missile comes into view.
    /// </summary>
    [Fact]
    public void A_missile_from_behind_the_screen_is_marked_on_its_left_edge_until_it_flies_into_view()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 39 });
        var devices = room.PrivateRace("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        // Twenty units put ada, and so the missile's start, beyond the left edge of bo's view. The
        // wait that follows lets both devices take up the new distance before the shot.
        StandAhead(room, bo, ada, 20f);
        room.Scenario.StepFor(0.3);

        Use(ada, PowerUpType.Missile);
        room.Scenario.StepUntil("bo sees the missile's marker", () => All<VexaMissileIndicator>(bo).Length == 1, 30);
        Assert.Empty(All<VexaMissileIndicator>(ada));
        // The search includes inactive objects, so the marker has to be gone from the scene;
        // hiding it would not end this wait.
        room.Scenario.StepUntil("the marker goes as the missile arrives", () => All<VexaMissileIndicator>(bo).Length == 0, 200);
    }

    [Fact]
    public void A_trap_dropped_in_the_way_freezes_the_runner_that_touches_it_and_is_gone_on_every_device()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 32 });
        var devices = room.PrivateRace("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        // Here ada is the one moved, 4 units ahead of bo, so that the trap it drops lies on bo's
        // path.
        StandAhead(room, ada, bo, 4f);

        Use(ada, PowerUpType.FreezeTrap);
        room.Scenario.StepUntil("the trap is on every device", () => devices.All(d => All<VexaTrap>(d).Length == 1), 60);
        room.Scenario.StepUntil("bo is frozen on every device",
            () => devices.All(d => RunnerOf(d, bo.UserId).RunnerState == RunnerState.Frozen), 200);
        room.Scenario.StepUntil("the trap is gone everywhere", () => devices.All(d => All<VexaTrap>(d).Length == 0), 100);
    }

    /// <summary>
    /// Checks the drone's target, its shock and its burst count on both devices, including a second
    /// order to explode.
    /// </summary>
    [Fact]
    public void A_drone_lands_on_the_runner_ahead_shocks_it_and_bursts_once_on_every_device()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 33 });
        var devices = room.PrivateRace("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        StandAhead(room, bo, ada, 6f);
        // The move was made on bo's device, so ada's copy must catch up first; otherwise ada could
        // fire while its own screen still shows the old order.
        SeenAhead(room, ada, bo, ada);
        var bursts = devices.ToDictionary(d => d, _ => 0);

        Use(ada, PowerUpType.Drone);
        room.Scenario.StepUntil("the drone is on every device", () => devices.All(d => All<VexaDrone>(d).Length == 1), 60);
        // Handlers can be attached only once the drone exists on each device, and must be there
        // before it lands. The loop variable is new on each pass, so a handler adds to its own
        // device's count.
        foreach (var d in devices) All<VexaDrone>(d)[0].DroneExploded += _ => bursts[d]++;
        room.Scenario.StepUntil("the drone goes for bo everywhere", () => devices.All(d => All<VexaDrone>(d)[0].Target?.ownerId == bo.UserId), 120);
        room.Scenario.StepUntil("bo is shocked on every device",
            () => devices.All(d => RunnerOf(d, bo.UserId).RunnerState == RunnerState.Shocked), 900);
        // Told to burst again by its owner after its own landing burst it: still once.
        All<VexaDrone>(ada)[0].Explode();
        // A further second lets a repeated explosion travel to bo's device before the counts are
        // compared.
        room.Scenario.StepFor(1);

        Assert.All(devices, d => Assert.Equal(1, bursts[d]));
        Assert.All(devices, d => Assert.True(All<VexaDrone>(d)[0].HasExploded));
        Assert.NotEqual(RunnerState.Shocked, RunnerOf(ada, ada.UserId).RunnerState);
    }

    /// <summary>
    /// The leader takes a risk with the drone: it lands on the leader's own runner, and its blast shocks the leader
    /// and the runner close behind, while a runner out of its reach runs on.
    /// </summary>
    [Fact]
    public void The_leaders_drone_lands_on_the_leader_and_shocks_everyone_within_its_reach()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 36 });
        var devices = room.PrivateRace("ada", "bo", "cy");
        var (ada, bo, cy) = (devices[0], devices[1], devices[2]);
        // Distances decide the outcome: bo stands 1.2 units behind ada, inside the blast, while cy
        // ends 10 behind ada, outside it.
        StandAhead(room, ada, bo, 1.2f);
        StandAhead(room, cy, ada, -10f);
        SeenAhead(room, ada, ada, bo);

        Use(ada, PowerUpType.Drone);
        room.Scenario.StepUntil("the drone goes for ada everywhere",
            () => devices.All(d => All<VexaDrone>(d) is [{ Target: { } t }] && t.ownerId == ada.UserId), 120);
        // Both runners must be shocked on all three devices in the same frame, so the condition
        // fails if one copy recovers before another is shocked.
        room.Scenario.StepUntil("ada and bo are shocked on every device", () => devices.All(d =>
            RunnerOf(d, ada.UserId).RunnerState == RunnerState.Shocked && RunnerOf(d, bo.UserId).RunnerState == RunnerState.Shocked), 600);

        Assert.All(devices, d => Assert.NotEqual(RunnerState.Shocked, RunnerOf(d, cy.UserId).RunnerState));
    }

    /// <summary>
    /// Guards the drone's position sync: the other device's copy, put off by a hitch, is brought back to the owner's x
    /// by the next sync and then stays with it for the rest of the flight. Bound: two frames of flight
    /// (flyingSpeed × 2 × frame time), because a sync leaves at the end of one frame and is applied at the next.
    /// </summary>
    [Fact]
    public void The_other_device_sees_a_flying_drone_where_its_owner_has_it()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 35 });
        var devices = room.PrivateRace("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        // A gap of 25 units makes the flight long enough to contain the hitch, the sync that mends
        // it and a further stretch to measure.
        StandAhead(room, bo, ada, 25f);
        SeenAhead(room, ada, bo, ada);

        Use(ada, PowerUpType.Drone);
        room.Scenario.StepUntil("the drone flies on both devices",
            () => devices.All(d => All<VexaDrone>(d) is [{ CurrentState: VexaDrone.State.Fly }]), 120);
        var (owned, copy) = (All<VexaDrone>(ada)[0], All<VexaDrone>(bo)[0]);
        // With a speed of 10 units per second and frames of 0.02 s, for example, the bound would
        // be 10 × 2 × 0.02 = 0.4 units. The 2-unit push below tests the sync only while it is
        // larger than this.
        float bound = owned.flyingSpeed * 2 * room.Scenario.Options.FrameTime;
        // A hitch on bo's device: its copy falls two units behind.
        var p = copy.Transform.Position;
        copy.Transform.Position = p with { X = p.X - 2f };
        // One full sync interval in whole frames, rounded up, plus two for sending and applying.
        // An interval of 0.25 s with frames of 0.02 s would give 12.5, so 13 + 2 = 15 frames.
        int syncFrames = (int)Math.Ceiling(owned.flyStateXPosSyncRate / room.Scenario.Options.FrameTime) + 2;
        room.Scenario.StepUntil("the next sync brings bo's copy back",
            () => MathF.Abs(copy.Transform.Position.X - owned.Transform.Position.X) <= bound, syncFrames,
            () => $"owner x {owned.Transform.Position.X:0.00}, copy x {copy.Transform.Position.X:0.00}");

        float worst = 0f;
        int together = 0;
        room.Scenario.StepUntil("the owner's drone ends its flight", () =>
        {
            // The owner's drone decides when measuring stops. The copy may enter or leave the
            // flying state on a different frame, so distances are compared only while both fly.
            if (owned.CurrentState != VexaDrone.State.Fly) return true;
            if (copy.CurrentState == VexaDrone.State.Fly)
            {
                worst = Math.Max(worst, MathF.Abs(copy.Transform.Position.X - owned.Transform.Position.X));
                together++;
            }
            return false;
        }, 900);

        // Keeps the distance check from passing on an empty or very short sample: the shared
        // flight must outlast a sync interval. At 0.25 s and 0.02 s per frame, 12 frames (0.24 s)
        // would fail and 13 (0.26 s) pass.
        Assert.True(together * room.Scenario.Options.FrameTime > owned.flyStateXPosSyncRate, $"the flight lasted only {together} frames after the sync");
        Assert.True(worst <= bound, $"bo's copy was {worst:0.00} from the owner's drone (bound {bound:0.00})");
    }

    /// <summary>
    /// Puts a trap, a drone and a missile in play and a power-up in hand, then has one player leave
    /// for the launchpad, which must clear them on both devices.
    /// </summary>
    [Fact]
    public void Leaving_the_race_clears_held_power_ups_and_every_hazard_on_every_device()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 34 });
        var devices = room.PrivateRace("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        // Apart, so that nobody runs into the trap or the missile before the race is left.
        StandAhead(room, bo, ada, 8f);
        Use(ada, PowerUpType.FreezeTrap);
        Use(bo, PowerUpType.Drone);
        room.Scenario.Step(2);
        Use(bo, PowerUpType.Missile);
        // Held and not used, so that the later check for an empty slot has something to prove.
        PowerUps(ada).CurrentPowerUp = PowerUpType.JetPack;
        room.Scenario.StepUntil("every hazard is on every device",
            () => devices.All(d => All<VexaTrap>(d).Length == 1 && All<VexaDrone>(d).Length == 1 && All<VexaMissile>(d).Length == 1), 60);

        // Sends the corner menu's launchpad action as ada's transaction. One player's request
        // takes the whole room back, so both devices are then awaited on the home screen.
        RoomSession(ada).SendTransaction(new Transaction(RoomSession(ada).LocalUser, VexaConstants.Transactions.CornerMenu.ID)
            .AddData(VexaConstants.Transactions.CornerMenu.BUTTON_ACTION, VexaConstants.Transactions.CornerMenu.BACK_TO_LAUNCHPAD));
        room.WaitForScreen("back on the launchpad", States.Home, devices, 400);
        room.Scenario.StepUntil("no hazard is left anywhere",
            () => devices.All(d => All<VexaTrap>(d).Length + All<VexaDrone>(d).Length + All<VexaMissile>(d).Length == 0), 120);

        Assert.All(devices, d => Assert.Null(PowerUps(d).CurrentPowerUp));
        // The power-up system keeps its own lists besides the scene's objects, so a hazard removed
        // from the scene but left in a list would be caught here. Concat needs object as its
        // element type because the lists hold different types.
        Assert.All(devices, d => Assert.Empty(PowerUps(d).traps.Concat<object>(PowerUps(d).missiles).Concat(PowerUps(d).drones)));
    }

    /// <summary>
    /// Checks the handover of a hazard fired for a bot: the next master must take over the same
    /// missile and finish its flight.
    /// </summary>
    [Fact]
    public void When_the_master_leaves_while_a_bots_missile_flies_the_next_master_flies_it_on()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 35 });
        var devices = room.AddPlayers("p1", "p2", "p3");
        room.StartRacing(devices);
        var (master, rest) = (devices[0], devices[1..]);
        var bot = master.Get<VexaRunnerPropsSystem>().GetAllRunners().OfType<VexaBotController>().Single();
        // Every player steps back, so that nobody stands where it is fired.
        foreach (var d in devices)
        {
            var own = RunnerOf(d, d.UserId).Runner;
            own.UpdatePosition(new Vector2(RunnerOf(d, bot.ownerId).Transform.Position.X - 5f, own.Transform.Position.Y));
        }
        room.Scenario.Step(1);

        // Missiles already in the scene are remembered per device, since spent ones can still be
        // found there. Fired then returns the bot's new missile, and keeps returning it after it
        // has exploded.
        var before = devices.ToDictionary(d => d, d => All<VexaMissile>(d).ToHashSet());
        VexaMissile? Fired(ScenarioDevice d) => All<VexaMissile>(d).FirstOrDefault(m => !before[d].Contains(m) && m.OwnerID == bot.ownerId);
        PowerUps(master).UsePowerUp(PowerUpType.Missile, bot.ownerId);
        room.Scenario.StepUntil("the bot's missile is on every device", () => devices.All(d => Fired(d) != null), 60);
        // High above the course and with a long range, so that it is still in the air when the room has its next
        // master, and only its range can end it.
        foreach (var d in devices)
        {
            // Range and height are set on each device's copy, because the next master flies on
            // with its own copy and its own values.
            var m = Fired(d)!;
            m.maxDistance = 120f;
            m.Transform.Position = m.Transform.Position with { Y = 40f };
        }
        // Read before the master quits and from a device that stays, so the start of the flight is
        // still known afterwards.
        float launchedAt = Fired(rest[0])!.startX;
        master.Quit();
        room.Scenario.StepUntil("another device becomes master", () => rest.Any(d => d.IsMaster), 400);
        var next = rest.Single(d => d.IsMaster);

        var missile = Fired(next)!;
        Assert.False(missile.HasExploded, $"{missile.ExplodedAs} at {missile.Transform.Position} from {launchedAt} frames {room.Scenario.Frames}");
        // The missile was driven by the old master, so being local here shows that the new master
        // has taken it over.
        Assert.True(missile.IsLocal);
        room.Scenario.StepUntil("the missile reaches the end of its range on both devices",
            () => rest.All(d => Fired(d) is { HasExploded: true }), 600);
        // None as the explosion type means it hit nothing and ended by range alone.
        Assert.All(rest, d => Assert.Equal(VexaMissile.ExplodeType.None, Fired(d)!.ExplodedAs));
        // Allows one unit less than the range of 120: a missile launched at x = 50 must get to at
        // least 169. One that was restarted or cut short by the handover would fail.
        Assert.True(missile.Transform.Position.X >= launchedAt + 119f);
    }

    /// <summary>
    /// Sends three calls from cy's device under other players' ids and checks on ada's and bo's
    /// devices that none takes effect.
    /// </summary>
    [Fact]
    public void A_guest_cannot_fire_hit_or_create_hazards_in_someone_elses_name()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 36 });
        var devices = room.PrivateRace("ada", "bo", "cy");
        var (ada, bo, cy) = (devices[0], devices[1], devices[2]);
        room.Scenario.AllowErrors("NotOwner");
        StandAhead(room, ada, cy, 2f);
        StandAhead(room, bo, cy, 2f);
        var hits = new List<(PowerUpType, string)>();
        // Subscribed before cy sends anything, so an effect handled on ada's device at any point
        // is recorded.
        PowerUps(ada).EffectHandled += (t, id) => hits.Add((t, id));

        // cy claims a freeze beam by bo (who stands in it), a hit on ada, and a missile of bo's made on cy's device.
        RoomSession(cy).SendEvent(VexaPowerUpSystem.POWER_UP_ID,
            new VexaPowerUpUsedEvent { powerUpType = PowerUpType.FreezeBeam, ownerId = bo.UserId }, RpcTarget.Others);
        RoomSession(cy).SendEvent(VexaRunnerController.ON_HANDLE_EFFECT,
            new VexaPowerUpUsedEvent { powerUpType = PowerUpType.Missile, ownerId = ada.UserId }, RpcTarget.Others);
        var at = RunnerOf(cy, cy.UserId).Transform.Position;
        cy.Get<VexaNetworkObjectSystem>().Create(VexaPowerUpSystem.MISSILE_TEMPLATE, at, new object?[] { bo.UserId }, roomObject: false);
        // Nothing can be awaited when the expected result is that nothing happens, so a fixed time
        // is given for the calls to arrive and be acted on.
        room.Scenario.StepFor(1.5);

        foreach (var d in new[] { ada, bo })
        {
            Assert.Empty(PowerUps(d).missiles);
            Assert.Equal(0, PowerUps(d).UsesApplied);
            // Lists the ordinary racing states instead of excluding the frozen one, so a stun, a
            // shock or any other effect on any runner fails too, and the message names the runner.
            Assert.All(d.Get<VexaRunnerPropsSystem>().GetAllRunners(), r => Assert.True(r.RunnerState is RunnerState.Running or RunnerState.Jumping or RunnerState.Falling, r.ownerId + " " + r.RunnerState));
        }
        Assert.Empty(hits);
        Assert.Empty(All<VexaFreezeBeam>(ada));
    }
}

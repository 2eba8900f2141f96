using System.Numerics;
using System.Text;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.PowerUps;
using VexaRush.Race.Play;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Sim;

public sealed partial class SimRoom
{
    /// <summary>Seconds into the first race at which a fault is injected.</summary>
    public const float FAULT_AT = 12f;

    /// <summary>Seconds two devices' finish times for one player may differ by: both show the one recorded time, so only
    /// the rounding of a 32-bit float is allowed.</summary>
    public const double TIME_AGREEMENT = 0.001;

    /// <summary>What the simulator has seen of one race.</summary>
    private sealed class RaceWatch(int number, float startedAt)
    {
        public int Number { get; } = number;
        public float StartedAt { get; } = startedAt;
        public bool Done { get; set; }
        public bool FaultInjected { get; set; }
        public Dictionary<SimDevice, string> Courses { get; } = new();
        /// <summary>The shortest race the course allows (top speed all the way), in seconds; 0 until it is built.</summary>
        public float FastestFinish { get; set; }
        /// <summary>(device, player) pairs already counted as holding two runners in this race.</summary>
        public HashSet<(string device, string owner)> Duplicates { get; } = new();
    }

    /// <summary>Counts every device that holds more than one runner for a player, once per race, device and player.</summary>
    private void WatchRunnersPerPlayer(RaceWatch watch)
    {
        foreach (var d in Devices)
        {
            if (d.Gone || d.RunnerProps is not { } props) continue;
            foreach (var g in props.GetAllRunners().GroupBy(r => r.ownerId))
            {
                int n = g.Count();
                if (n < 2 || !watch.Duplicates.Add((d.Name, g.Key))) continue;
                DuplicateRunners++;
                Problem($"race {watch.Number}: {d.Name} holds {n} runners for {g.Key}");
            }
        }
    }

    /// <summary>The fastest possible race on the master's course: at the runner's top speed from start to finish.</summary>
    private static float FastestFinish(SimDevice master)
    {
        if (master.Course is not { } course) return 0;
        float boost = master.PowerUps?.boostSpeed ?? 0;
        float top = Math.Max(VexaRush.Race.VexaRunner.RUN_SPEED + boost, VexaRush.Race.VexaRunner.JETPACKING_HORIZONTAL_SPEED);
        return course.GetFastestFinishSeconds(top);
    }

    private void WatchRace(SimDevice master, RaceWatch watch)
    {
        foreach (var d in Devices)
        {
            if (d.Gone || watch.Courses.ContainsKey(d) || d.SettledScreen != States.Gameplay) continue;
            if (d.CourseFingerprint() is { } fingerprint) watch.Courses[d] = fingerprint;
        }
        MeasureDivergence();
        WatchRunnersPerPlayer(watch);
        watch.FastestFinish = Math.Max(watch.FastestFinish, FastestFinish(master));

        bool everyoneOnResults = master.Net!.CurrentScreen == States.EndScreen
            && Devices.All(d => d.Gone || d.SettledScreen == States.EndScreen);
        if (!everyoneOnResults) return;
        endScreenSince = SimSeconds;
        FinishRace(master, watch);
    }

    /// <summary>The distance between each runner's position on its driving device and its display on every other device.</summary>
    private void MeasureDivergence()
    {
        // Two passes, since a device early in the list may display a runner that a later one
        // drives. Idle runners are not collected, so their displays find no entry below and are
        // skipped.
        var drivers = new Dictionary<string, Vector3>();
        foreach (var d in Devices)
        {
            if (d.Gone || d.RunnerProps is not { } props) continue;
            foreach (var r in props.GetAllRunners())
                if (r.runner != null && r.LocalIsOwner() && r.RunnerState != RunnerState.Idle) drivers[r.ownerId] = r.Transform.Position;
        }
        foreach (var d in Devices)
        {
            if (d.Gone || d.RunnerProps is not { } props) continue;
            foreach (var r in props.GetAllRunners())
            {
                if (r.runner == null || r.LocalIsOwner() || !r.runner.ManualUpdate) continue;
                if (!drivers.TryGetValue(r.ownerId, out var owner)) continue;
                // Z is ignored: an owner at (10, 2) displayed at (13, 6) gives 5 at any depth.
                double distance = Vector2.Distance(new Vector2(owner.X, owner.Y), new Vector2(r.Transform.Position.X, r.Transform.Position.Y));
                if (distance > MaxDivergence) MaxDivergence = distance;
            }
        }
    }

    // What each master's power-up system had counted when last read, so that a race adds only its own.
    private readonly Dictionary<VexaPowerUpSystem, (int uses, int effects)> powerUpsSeen = new();

    private void CountPowerUps(SimDevice master)
    {
        if (master.PowerUps is not { } system) return;
        // A system not read before yields (0, 0), so its whole count is added. With 5 uses read
        // after one race and 8 after the next, the second adds 3.
        var seen = powerUpsSeen.GetValueOrDefault(system);
        PowerUpsUsed += system.UsesApplied - seen.uses;
        EffectsApplied += system.EffectsApplied - seen.effects;
        powerUpsSeen[system] = (system.UsesApplied, system.EffectsApplied);
    }

    private void FinishRace(SimDevice master, RaceWatch watch)
    {
        watch.Done = true;
        waitingSince = SimSeconds;
        CountPowerUps(master);
        hits.FinishRace(Devices, SimSeconds);
        var masterProps = master.RunnerProps!;
        // What each player sees: the rows its end screen bound when it opened.
        var expected = SimScreens.Results(master);
        // Every runner of the round must have a row; a player who dropped out of the round may have one too.
        var racers = masterProps.Props.Where(e => e.Value.InRound).Select(e => e.Key.UserId).ToHashSet();
        bool Ranks(IReadOnlyList<VexaRunnerResult> rows) => racers.Count > 0 && racers.IsSubsetOf(rows.Select(r => r.User?.UserId ?? ""));
        bool complete = Ranks(expected);
        var problems = new List<string>();

        // Every human still in the round at the end raced to it and must have a row; a returning player comes back
        // out of the round by the rules and is not counted.
        var rowIds = expected.Select(r => r.User?.UserId).ToHashSet();
        foreach (var d in Devices)
        {
            if (d.Gone || !racers.Contains(d.UserId) || rowIds.Contains(d.UserId)) continue;
            MissingRows++;
            complete = false;
            problems.Add($"{d.Name} raced to the end and has no row");
        }
        foreach (var r in expected)
        {
            if (watch.FastestFinish <= 0 || r.TimeFinished >= watch.FastestFinish) continue;
            TooFastFinishes++;
            complete = false;
            problems.Add($"{r.Name} finished in {Seconds(r.TimeFinished)} s, below the course's minimum of {Seconds(watch.FastestFinish)} s");
        }
        var masterTimes = expected.Where(r => r.User != null).GroupBy(r => r.User!.UserId).ToDictionary(g => g.Key, g => g.First().TimeFinished);

        watch.Courses.TryGetValue(master, out var masterCourse);
        foreach (var d in Devices)
        {
            if (d.Gone) continue;
            if (!watch.Courses.TryGetValue(d, out var course) || course != masterCourse)
            {
                CourseMismatches++;
                complete = false;
                problems.Add($"{d.Name} course {course ?? "not built"} vs {masterCourse}");
            }
            if (d == master) continue;
            var seen = SimScreens.Results(d);
            if (!Ranks(seen)) complete = false;
            if (!seen.Select(r => r.User?.UserId).SequenceEqual(expected.Select(r => r.User?.UserId)))
            {
                ResultMismatches++;
                problems.Add($"{d.Name} ranks {string.Join(",", seen.Select(r => r.Name))}");
            }
            else if (seen.FirstOrDefault(r => r.User != null && masterTimes.TryGetValue(r.User.UserId, out var t) && Math.Abs(t - r.TimeFinished) > TIME_AGREEMENT) is { } differs)
            {
                ResultMismatches++;
                problems.Add($"{d.Name} times {differs.Name} at {Seconds(differs.TimeFinished)} s, the master at {Seconds(masterTimes[differs.User!.UserId])} s");
            }
        }
        CompareReplays(watch.Number, problems);
        if (complete) RacesCompleted++;

        var line = new StringBuilder($"room {index + 1} race {watch.Number}: ");
        for (int i = 0; i < expected.Count; i++)
        {
            if (i > 0) line.Append("  ");
            var r = expected[i];
            line.Append(i + 1).Append(". ").Append(r.Name).Append(r.User?.IsBotUser == true ? "(bot)" : "").Append(' ').Append(Seconds(r.TimeFinished));
        }
        if (!complete) line.Append($"  [incomplete: {racers.Count} racers, {expected.Count} rows on the master]");
        foreach (var p in problems) line.Append("  [").Append(p).Append(']');
        print(line.ToString());
        if (problems.Count > 0 || !complete) Failures.Add($"room {index + 1} (seed {options.Seed}) race {watch.Number}: {(problems.Count > 0 ? string.Join("; ", problems) : "incomplete")}");
    }

    /// <summary>A dropped guest, until it is seen back in the room.</summary>
    private sealed record DropWatch(SimDevice Guest, int Actor, int? RunnerViewId, float DroppedAt)
    {
        public bool SawDisconnect { get; set; }
    }

    private DropWatch? drop;

    /// <summary>Seconds a dropped guest has to come back before the run counts it lost.</summary>
    public const float DROP_RETURN_TIMEOUT = 30f;

    private static int? RunnerViewId(VexaRunnerController? runner) => runner?.GetComponent<VexaRush.Net.NetworkView>()?.ViewId;

    /// <summary>
    /// Follows a dropped guest back: with the room's player time-to-live it must return as the same participant
    /// (actor number) with its runner (the same networked object), as the master sees it.
    /// </summary>
    private void WatchDrop(SimDevice master)
    {
        if (drop == null) return;
        var guest = drop.Guest;
        // Being joined proves a return only after the client was seen in another state. Without
        // this latch, a client still reporting Joined just after the cut would count as back at
        // once.
        if (guest.Client.State != VexaRush.Rooms.ClientState.Joined) drop.SawDisconnect = true;
        bool back = drop.SawDisconnect && guest.Client.State == VexaRush.Rooms.ClientState.Joined && guest.RoomName() == Code;
        if (back)
        {
            var seen = master.RunnerProps?.GetRunnerForUser(guest.UserId);
            int actor = guest.Client.LocalActorNumber;
            int? view = RunnerViewId(seen);
            string where = $"room {index + 1} race {race?.Number ?? 1}: guest {guest.Name} back after {SimSeconds - drop.DroppedAt:F1} s";
            // The null test keeps a guest that had no runner view before and has none now from
            // passing as a match.
            if (actor == drop.Actor && view != null && view == drop.RunnerViewId)
                print($"{where} as the same participant (actor #{actor}) with its runner (view {view})");
            else
                Fail($"guest {guest.Name} came back as actor #{actor} with runner view {view?.ToString() ?? "none"}, was actor #{drop.Actor} with view {drop.RunnerViewId?.ToString() ?? "none"}");
            drop = null;
        }
        else if (SimSeconds - drop.DroppedAt > DROP_RETURN_TIMEOUT)
        {
            // Reached only if the guest is not back on this frame. A drop at 17 s fails on the
            // first frame past 47 s, and Fail ends the whole room.
            Fail($"guest {guest.Name} did not come back within {DROP_RETURN_TIMEOUT:F0} s of its drop (client {guest.Client.State})");
            drop = null;
        }
    }

    private void InjectFault(RaceWatch watch)
    {
        if (options.Fault == SimFault.None || watch.Number != 1 || watch.FaultInjected) return;
        if (options.FaultAtSeconds is { } at)
        {
            // The master's countdown, as its race screen counts it: seconds left, negative once the race runs.
            var master = Devices.FirstOrDefault(d => !d.Gone && d.IsMaster);
            if ((master?.View?.gameplay as VexaRush.Race.Play.VexaGameplayState)?.CountdownSecondsLeft() is not { } left || -left < at) return;
        }
        else if (SimSeconds - watch.StartedAt < FAULT_AT) return;
        watch.FaultInjected = true;
        string when = options.FaultAtSeconds is { } placed
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $" at {(placed < 0 ? "countdown" : "race")}{placed:+0.###;-0.###}")
            : "";
        switch (options.Fault)
        {
            case SimFault.MasterLeaves:
            {
                var master = Devices.First(d => !d.Gone && d.IsMaster);
                master.Client.LeaveRoom(becomeInactive: false);
                master.Client.SendOutgoing();
                master.Gone = true;
                print($"room {index + 1} race 1: fault: master {master.Name} left the room{when}");
                break;
            }
            case SimFault.GuestDrops:
            {
                var guest = Devices.First(d => !d.Gone && !d.IsMaster);
                drop = new DropWatch(guest, guest.Client.LocalActorNumber, RunnerViewId(guest.LocalRunner), SimSeconds);
                network.Sever(guest.UserId);
                print($"room {index + 1} race 1: fault: guest {guest.Name} lost its connection{when}");
                break;
            }
            case SimFault.GuestRejoins:
            {
                var guest = Devices.First(d => !d.Gone && !d.IsMaster);
                guest.Net?.LeaveRoom();
                print($"room {index + 1} race 1: fault: guest {guest.Name} left and comes back by the room code{when}");
                break;
            }
        }
    }
}

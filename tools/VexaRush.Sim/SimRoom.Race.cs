using System.Numerics;
using System.Text;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Sim;

public sealed partial class SimRoom
{
    /// <summary>Seconds into the first race at which a fault is injected.</summary>
    public const float FAULT_AT = 12f;

    /// <summary>What the simulator has seen of one race.</summary>
    private sealed class RaceWatch(int number, float startedAt)
    {
        public int Number { get; } = number;
        public float StartedAt { get; } = startedAt;
        public bool Done { get; set; }
        public bool FaultInjected { get; set; }
        public Dictionary<SimDevice, string> Courses { get; } = new();
    }

    private void WatchRace(SimDevice master, RaceWatch watch)
    {
        foreach (var d in Devices)
        {
            if (d.Gone || watch.Courses.ContainsKey(d) || d.SettledScreen != States.Gameplay) continue;
            if (d.CourseFingerprint() is { } fingerprint) watch.Courses[d] = fingerprint;
        }
        MeasureDivergence();

        bool everyoneOnResults = master.Net!.CurrentScreen == States.EndScreen
            && Devices.All(d => d.Gone || d.SettledScreen == States.EndScreen);
        if (!everyoneOnResults) return;
        endScreenSince = SimSeconds;
        FinishRace(master, watch);
    }

    /// <summary>The distance between each runner's position on its driving device and its display on every other device.</summary>
    private void MeasureDivergence()
    {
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
                double distance = Vector2.Distance(new Vector2(owner.X, owner.Y), new Vector2(r.Transform.Position.X, r.Transform.Position.Y));
                if (distance > MaxDivergence) MaxDivergence = distance;
            }
        }
    }

    private void FinishRace(SimDevice master, RaceWatch watch)
    {
        watch.Done = true;
        var masterProps = master.RunnerProps!;
        float start = (float)master.RoundProps!.Props.RunStartTime;
        var expected = masterProps.GetSortedResults(start);
        int racers = masterProps.GetInRoundCount();
        bool complete = expected.Count == racers && racers > 0;

        watch.Courses.TryGetValue(master, out var masterCourse);
        foreach (var d in Devices)
        {
            if (d.Gone) continue;
            if (!watch.Courses.TryGetValue(d, out var course) || course != masterCourse)
            {
                CourseMismatches++;
                complete = false;
            }
            if (d == master) continue;
            var seen = d.RunnerProps!.GetSortedResults((float)d.RoundProps!.Props.RunStartTime);
            if (seen.Count != racers) complete = false;
            if (!seen.Select(r => r.User?.UserId).SequenceEqual(expected.Select(r => r.User?.UserId))) ResultMismatches++;
        }
        if (complete) RacesCompleted++;

        var line = new StringBuilder($"room {index + 1} race {watch.Number}: ");
        for (int i = 0; i < expected.Count; i++)
        {
            if (i > 0) line.Append("  ");
            var r = expected[i];
            line.Append(i + 1).Append(". ").Append(r.Name).Append(r.User?.IsBotUser == true ? "(bot)" : "").Append(' ').Append(Seconds(r.TimeFinished));
        }
        if (!complete) line.Append($"  [incomplete: {expected.Count} of {racers} racers ranked on the master]");
        print(line.ToString());
    }

    private void InjectFault(RaceWatch watch)
    {
        if (options.Fault == SimFault.None || watch.Number != 1 || watch.FaultInjected || SimSeconds - watch.StartedAt < FAULT_AT) return;
        watch.FaultInjected = true;
        switch (options.Fault)
        {
            case SimFault.MasterLeaves:
            {
                var master = Devices.First(d => !d.Gone && d.IsMaster);
                master.Client.LeaveRoom(becomeInactive: false);
                master.Client.SendOutgoing();
                master.Gone = true;
                print($"room {index + 1} race 1: fault: master {master.Name} left the room");
                break;
            }
            case SimFault.GuestDrops:
            {
                var guest = Devices.First(d => !d.Gone && !d.IsMaster);
                network.Sever(guest.Client);
                print($"room {index + 1} race 1: fault: guest {guest.Name} lost its connection");
                break;
            }
            case SimFault.GuestRejoins:
            {
                var guest = Devices.First(d => !d.Gone && !d.IsMaster);
                guest.Net?.LeaveRoom();
                print($"room {index + 1} race 1: fault: guest {guest.Name} left and comes back by the room code");
                break;
            }
        }
    }
}

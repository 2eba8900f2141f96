using System.Diagnostics;
using System.Globalization;
using VexaRush.Scenes;

namespace VexaRush.Sim;

/// <summary>The outcome of a simulator run, as the summary line states it.</summary>
public sealed record SimResult(int Races, int Completed, int CourseMismatch, int ResultMismatch, double MaxDivergence,
    double SimSeconds, double WallSeconds, IReadOnlyList<string> Failures, int PowerUps = 0, int Effects = 0, SimHitCounts? Hits = null,
    int ReplaysCompared = 0, int ReplayMismatch = 0)
{
    /// <summary>Humans who raced to the end of a race with no row on the master's end screen.</summary>
    public int MissingRows { get; init; }
    /// <summary>Rows faster than the course allows at top speed.</summary>
    public int TooFast { get; init; }
    /// <summary>Moments at which a device held two runners for one player.</summary>
    public int DuplicateRunners { get; init; }
    /// <summary>Races that did not end within their timeout.</summary>
    public int StuckRaces { get; init; }
    /// <summary>Races never started: their room did not leave the launchpad within the timeout.</summary>
    public int UnstartedRaces { get; init; }
    /// <summary>Warning and error lines logged over every device.</summary>
    public int Warnings { get; init; }

    /// <summary>Every race completed on every device with every row, one runner per player, and no mismatch.</summary>
    public bool Passed => Completed == Races && CourseMismatch == 0 && ResultMismatch == 0
        && MissingRows == 0 && TooFast == 0 && DuplicateRunners == 0 && StuckRaces == 0 && UnstartedRaces == 0 && (Hits?.Passed ?? true) && ReplayMismatch == 0;

    public string SummaryLine() => string.Create(CultureInfo.InvariantCulture,
        $"summary: races={Races} completed={Completed} stuck_races={StuckRaces} unstarted_races={UnstartedRaces} course_mismatch={CourseMismatch} result_mismatch={ResultMismatch} missing_rows={MissingRows} too_fast={TooFast} duplicate_runners={DuplicateRunners} warnings={Warnings} max_divergence={MaxDivergence:F2} powerups={PowerUps} effects={Effects} {(Hits ?? new SimHitCounts()).Summary()} replays_compared={ReplaysCompared} replay_mismatch={ReplayMismatch} sim_seconds={SimSeconds:F0} wall_seconds={WallSeconds:F0}");
}

/// <summary>
/// Runs whole rooms of simulated devices for a number of races. On loopback the rooms are split among worker
/// threads, each with its own server core and simulated clock, and run as fast as the machine allows; over UDP or
/// TCP every room shares one real server on 127.0.0.1 and runs in real time on one thread.
/// </summary>
public static class SimRun
{
    /// <summary>Runs every race, or until <paramref name="stop"/> is cancelled: then the races under way are left
    /// unfinished and the result counts what completed.</summary>
    public static SimResult Run(SimOptions options, Action<string> print, CancellationToken stop = default)
    {
        var wall = Stopwatch.StartNew();
        var scene = GameSceneOptions.CreateShared();
        var gate = new object();
        void Print(string line) { lock (gate) print(line); }
        if (options.ReplaysFolder == null) options = options with { ReplaysFolder = Directory.CreateTempSubdirectory("vexarush-replays-").FullName };
        else Directory.CreateDirectory(options.ReplaysFolder);
        Print($"replays in {options.ReplaysFolder}");

        List<SimRoom> rooms;
        if (options.Transport == SimTransport.Loopback) rooms = RunLoopback(options, scene, Print, stop);
        else rooms = RunSockets(options, scene, Print, stop);

        var failures = rooms.SelectMany(r => r.Failures).ToList();
        return new SimResult(
            options.Rooms * options.Races,
            rooms.Sum(r => r.RacesCompleted),
            rooms.Sum(r => r.CourseMismatches),
            rooms.Sum(r => r.ResultMismatches),
            rooms.Count == 0 ? 0 : rooms.Max(r => r.MaxDivergence),
            rooms.Count == 0 ? 0 : rooms.Max(r => r.SimSeconds),
            wall.Elapsed.TotalSeconds,
            failures,
            rooms.Sum(r => r.PowerUpsUsed),
            rooms.Sum(r => r.EffectsApplied),
            SimHitCounts.Sum(rooms.Select(r => r.HitCounts)),
            rooms.Sum(r => r.ReplaysCompared),
            rooms.Sum(r => r.ReplayMismatches))
        {
            MissingRows = rooms.Sum(r => r.MissingRows),
            TooFast = rooms.Sum(r => r.TooFastFinishes),
            DuplicateRunners = rooms.Sum(r => r.DuplicateRunners),
            StuckRaces = rooms.Sum(r => r.StuckRaces),
            UnstartedRaces = rooms.Sum(r => r.UnstartedRaces),
            Warnings = rooms.Sum(r => r.Warnings),
        };
    }

    private static List<SimRoom> RunLoopback(SimOptions options, GameSceneOptions scene, Action<string> print, CancellationToken stop)
    {
        int threads = options.Threads > 0 ? options.Threads : Environment.ProcessorCount;
        threads = Math.Clamp(threads, 1, options.Rooms);
        var groups = new List<SimRoom>[threads];
        var networks = new SimNetwork[threads];
        for (int t = 0; t < threads; t++)
        {
            groups[t] = new List<SimRoom>();
            networks[t] = new LoopbackSimNetwork(options, SimOptions.DeriveSeed(options.Seed, "network" + t));
        }
        for (int r = 0; r < options.Rooms; r++)
            groups[r % threads].Add(new SimRoom(r, options, networks[r % threads], scene, print));

        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            int group = t;
            workers[t] = new Thread(() => RunSimulated(groups[group], networks[group], options, stop)) { IsBackground = true, Name = "sim " + t };
            workers[t].Start();
        }
        foreach (var w in workers) w.Join();
        return groups.SelectMany(g => g).OrderBy(r => r.Founder.Name).ToList();
    }

    private static void RunSimulated(List<SimRoom> rooms, SimNetwork network, SimOptions options, CancellationToken stop)
    {
        float dt = options.FrameSeconds;
        while (!stop.IsCancellationRequested && rooms.Any(r => !r.Finished))
        {
            network.Advance(dt);
            foreach (var room in rooms) room.Step(dt);
            network.AfterFrame();
            foreach (var room in rooms) room.AfterFrame();
        }
    }

    private static List<SimRoom> RunSockets(SimOptions options, GameSceneOptions scene, Action<string> print, CancellationToken stop)
    {
        using var network = new SocketSimNetwork(options, SimOptions.DeriveSeed(options.Seed, "network"));
        var rooms = new List<SimRoom>();
        for (int r = 0; r < options.Rooms; r++) rooms.Add(new SimRoom(r, options, network, scene, print));
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        double frame = options.FrameSeconds;
        while (!stop.IsCancellationRequested && rooms.Any(r => !r.Finished))
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Min(now - last, 0.1);
            last = now;
            foreach (var room in rooms) room.Step(dt);
            foreach (var room in rooms) room.AfterFrame();
            double spare = frame - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
        print(network.StatesNotRelayed());
        return rooms;
    }
}

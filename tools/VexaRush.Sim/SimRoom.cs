using System.Globalization;
using System.Text;
using VexaRush.Nav;
using VexaRush.Scenes;

namespace VexaRush.Sim;

/// <summary>
/// One room of simulated devices: the founder creates the room, the others join it by its code; the room races
/// the asked number of races. After every frame it checks what the players would see: the same course everywhere,
/// every runner's remote display near its owner's position, and on the end screen the same ranking everywhere.
/// </summary>
public sealed partial class SimRoom
{
    private readonly SimOptions options;
    private readonly SimNetwork network;
    private readonly GameSceneOptions scene;
    private readonly Action<string> print;
    private readonly int index;
    private RaceWatch? race;
    private States? lastMasterScreen;
    private float waitingSince;
    private float endScreenSince = -1;

    public SimRoom(int index, SimOptions options, SimNetwork network, GameSceneOptions scene, Action<string> print)
    {
        this.index = index;
        this.options = options;
        this.network = network;
        this.scene = scene;
        this.print = print;
        Mode = options.Mode;
        hits = new SimHitWatch(line => print($"room {index + 1} race {Math.Max(RacesStarted, 1)}: hit check: {line}"),
            SimHitWatch.BoundFor(options.LatencyMs, options.JitterMs, options.LossPercent));
        AddDevice();
    }

    public string Mode { get; }
    public string? Code { get; private set; }
    public List<SimDevice> Devices { get; } = new();
    public SimDevice Founder => Devices[0];
    public bool Finished { get; private set; }
    public float SimSeconds { get; private set; }
    public int RacesStarted { get; private set; }
    public int RacesCompleted { get; private set; }
    public int CourseMismatches { get; private set; }
    public int ResultMismatches { get; private set; }
    public double MaxDivergence { get; private set; }
    /// <summary>Power-up uses applied on the room's master, over every race.</summary>
    public int PowerUpsUsed { get; private set; }
    /// <summary>Hits the room's master put on the runners it drives, over every race.</summary>
    public int EffectsApplied { get; private set; }
    public List<string> Failures { get; } = new();
    /// <summary>Humans who raced to the end of a race and have no row on the master's end screen.</summary>
    public int MissingRows { get; private set; }
    /// <summary>Rows whose finish time is below the course's physical minimum.</summary>
    public int TooFastFinishes { get; private set; }
    /// <summary>Moments (per race, device and player) at which a device held two or more runners for one player.</summary>
    public int DuplicateRunners { get; private set; }
    /// <summary>Races that did not end within the race timeout.</summary>
    public int StuckRaces { get; private set; }
    /// <summary>Races the room owed and never started: it spent the race timeout without starting the next, or stopped at a stuck one.</summary>
    public int UnstartedRaces { get; private set; }
    /// <summary>Warning and error lines over every device of the room.</summary>
    public int Warnings => Devices.Sum(d => d.Warnings);
    private readonly SimHitWatch hits;
    /// <summary>What the hit checks found over every race.</summary>
    public SimHitCounts HitCounts => hits.Counts;

    /// <summary>Every device of the room has arrived in it.</summary>
    public bool EveryoneHere => Code != null && Devices.Count == options.Humans && Devices.All(d => d.Gone || d.InRoom && d.Net!.LastConnectedRoomCode == Code);

    private void AddDevice()
    {
        int n = Devices.Count;
        string name = $"R{index + 1}P{n + 1}";
        string userId = $"user-r{index + 1}-p{n + 1}";
        SimDevice? self = null;
        // A simulated person: joins the room by its code, lets the founder pick the room's mode, presses ready,
        // jumps when the course says, uses what it holds after a short random delay, and (the room's driver)
        // presses "next race" on the end screen.
        var plan = new StandInPlan
        {
            RoomToJoin = () => Code,
            MayPlay = () => EveryoneHere && self!.Net?.LastConnectedRoomCode == Code,
            MaxJumpReaction = MAX_JUMP_REACTION,
            Mode = Mode,
            MaySetMode = () => self == Founder,
            PressReady = true,
            UsePowerUps = true,
            WantsNextRace = () => WantsNextRace(self!),
        };
        var device = new SimDevice(name, userId, network, scene, SimOptions.DeriveSeed(options.Seed, userId), plan, options.Verbose);
        self = device;
        device.AlertAnswered += alert => print($"room {index + 1} race {Math.Max(RacesStarted, 1)}: {name} answered the alert \"{alert}\" at {Seconds(SimSeconds)} s");
        Devices.Add(device);
    }

    /// <summary>A simulated person's longest delay before a due jump, in seconds: people do not run as one pack.</summary>
    public const float MAX_JUMP_REACTION = 0.08f;

    /// <summary>One frame of every device of the room.</summary>
    public void Step(float dt)
    {
        if (Finished) return;
        SimSeconds += dt;
        for (int i = 0; i < Devices.Count; i++)
        {
            if (Devices[i].Gone) continue;
            Devices[i].Step(dt);
        }
    }

    /// <summary>After the network has moved: joins, race bookkeeping, checks and faults.</summary>
    public void AfterFrame()
    {
        if (Finished) return;
        if (Code == null)
        {
            if (Founder.InRoom && !string.IsNullOrEmpty(Founder.Net!.LastConnectedRoomCode))
            {
                Code = Founder.Net.LastConnectedRoomCode;
                while (Devices.Count < options.Humans) AddDevice();
                waitingSince = SimSeconds;
            }
            else if (SimSeconds > options.RaceTimeoutSeconds)
            {
                UnstartedRaces += options.Races;
                Fail($"the founder never reached a room (seed {options.Seed}): {SimLaunchpad.Describe(this)}");
            }
            return;
        }
        var master = Devices.FirstOrDefault(d => !d.Gone && d.IsMaster);
        if (master == null)
        {
            if (AwaitingRace && SimSeconds - waitingSince > options.RaceTimeoutSeconds) FailUnstarted();
            return;
        }
        var screen = master.Net!.CurrentScreen;
        if (screen == States.Gameplay && lastMasterScreen != States.Gameplay)
        {
            RacesStarted++;
            race = new RaceWatch(RacesStarted, SimSeconds);
            endScreenSince = -1;
        }
        lastMasterScreen = screen;

        WatchDrop(master);
        if (race != null && !race.Done)
        {
            FollowRecorders();
            WatchRace(master, race);
            if (!race.Done) hits.Observe(Devices, SimSeconds, d => drop?.Guest == d);
            InjectFault(race);
            if (SimSeconds - race.StartedAt > options.RaceTimeoutSeconds)
            {
                race.Done = true;
                StuckRaces++;
                // The room stops here: the races it still owed are not started either.
                UnstartedRaces += options.Races - RacesStarted;
                Fail($"race {race.Number} (seed {options.Seed}) did not reach the end screen on every device in {options.RaceTimeoutSeconds:F0} s ({DescribeScreens()})");
                return;
            }
        }
        else if (AwaitingRace && SimSeconds - waitingSince > options.RaceTimeoutSeconds)
        {
            FailUnstarted();
            return;
        }

        if (race is { Done: true } && RacesStarted >= options.Races) Finished = true;
    }

    /// <summary>The room's driver presses "next race" once every device shows the results, while races remain.</summary>
    public bool WantsNextRace(SimDevice device)
    {
        if (race is not { Done: true } || RacesStarted >= options.Races || !device.IsMaster) return false;
        return endScreenSince >= 0 && SimSeconds - endScreenSince > 1.0f;
    }

    /// <summary>A fault seen while the room goes on racing.</summary>
    private void Problem(string why)
    {
        Failures.Add($"room {index + 1} (seed {options.Seed}): {why}");
        print($"room {index + 1} race {Math.Max(RacesStarted, 1)}: PROBLEM: {why}");
    }

    private void Fail(string why)
    {
        Failures.Add($"room {index + 1}: {why}");
        print($"room {index + 1} race {Math.Max(RacesStarted, 1)}: FAILED: {why}");
        Finished = true;
    }

    /// <summary>No race is under way and another is owed: the room should be on its way to it.</summary>
    private bool AwaitingRace => race == null || (race.Done && RacesStarted < options.Races);

    /// <summary>The room never left the launchpad: every race it still owed is unstarted, and the failure says what the room waited for.</summary>
    private void FailUnstarted()
    {
        UnstartedRaces += options.Races - RacesStarted;
        Fail($"race {RacesStarted + 1} (seed {options.Seed}) did not start in {options.RaceTimeoutSeconds:F0} s ({DescribeScreens()}); waiting for: {SimLaunchpad.Describe(this)}");
    }

    private string DescribeScreens()
    {
        var sb = new StringBuilder();
        foreach (var d in Devices)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(d.Name).Append('=').Append(d.Gone ? "gone" : d.SettledScreen?.ToString() ?? (d.Net == null ? "loading" : "changing"));
            if (d.IsMaster) sb.Append("(master)");
        }
        return sb.ToString();
    }

    internal static string Seconds(double s) => s.ToString("F3", CultureInfo.InvariantCulture);
}

using VexaRush.Race.Play;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Replays;

/// <summary>
/// Collects one race as this device receives it, into buffers kept from race to race: they grow (by doubling) to the
/// longest race recorded and no further than their bounds, so once they have grown a sample or an event costs a few
/// stores and no allocation, and recording can sit on the frame path; a device that never races holds next to
/// nothing. What does not fit (a ninth runner, a race longer than the bounds) is dropped and counted.
/// </summary>
public sealed class ReplayRecorder
{
    public const int MAX_RUNNERS = 8;
    /// <summary>Samples kept per runner: 12 minutes at the room's 20 states a second.</summary>
    public const int TRACK_CAPACITY = 20 * 60 * 12;
    public const int EVENT_CAPACITY = 4096;
    // A minute at 20 states a second: most races fit in the first buffers.
    private const int FIRST_TRACK_CAPACITY = 1024;
    private const int FIRST_EVENT_CAPACITY = 64;

    private readonly string?[] ids = new string?[MAX_RUNNERS];
    private readonly string[] names = new string[MAX_RUNNERS];
    private readonly string[] characters = new string[MAX_RUNNERS];
    private readonly int[] skins = new int[MAX_RUNNERS];
    private readonly bool[] bots = new bool[MAX_RUNNERS];
    private readonly float[][] times = new float[MAX_RUNNERS][];
    private readonly float[][] xs = new float[MAX_RUNNERS][];
    private readonly float[][] ys = new float[MAX_RUNNERS][];
    private readonly byte[][] states = new byte[MAX_RUNNERS][];
    private readonly int[] counts = new int[MAX_RUNNERS];
    private ReplayEvent[] events = Array.Empty<ReplayEvent>();
    private int runnerCount;
    private int eventCount;
    private double origin;
    private double startTime = double.NaN;
    private string seed = "";
    private int sceneSkin;
    private string mode = "";
    private string recorderUserId = "";
    private long recordedAt;

    public ReplayRecorder()
    {
        for (int i = 0; i < MAX_RUNNERS; i++)
        {
            times[i] = Array.Empty<float>();
            xs[i] = Array.Empty<float>();
            ys[i] = Array.Empty<float>();
            states[i] = Array.Empty<byte>();
        }
    }

    public bool IsRecording { get; private set; }
    /// <summary>Samples and events that found no room, in the race being recorded.</summary>
    public int Dropped { get; private set; }
    public int RunnerCount => runnerCount;
    public int EventCount => eventCount;

    /// <summary>Starts a race; <paramref name="clockOrigin"/> (room clock, seconds) becomes the replay's zero.</summary>
    public void Begin(double clockOrigin, string seed, int sceneSkin, string mode, string recorderUserId, long recordedAtUnixMs)
    {
        Array.Clear(ids);
        Array.Clear(counts);
        runnerCount = 0;
        eventCount = 0;
        Dropped = 0;
        origin = clockOrigin;
        startTime = double.NaN;
        this.seed = seed;
        this.sceneSkin = sceneSkin;
        this.mode = mode;
        this.recorderUserId = recorderUserId;
        recordedAt = recordedAtUnixMs;
        IsRecording = true;
    }

    /// <summary>Adds a runner, or updates its look when it is known; false when the race is full.</summary>
    public bool AddRunner(string userId, string name, string characterId, int skinIndex, bool isBot)
    {
        if (!IsRecording) return false;
        int i = Find(userId);
        if (i < 0)
        {
            if (runnerCount == MAX_RUNNERS) return false;
            i = runnerCount++;
            ids[i] = userId;
        }
        names[i] = name;
        characters[i] = characterId;
        skins[i] = skinIndex;
        bots[i] = isBot;
        return true;
    }

    /// <summary>The room-clock time at which the runners set off.</summary>
    public void SetStart(double serverTime)
    {
        if (IsRecording) startTime = serverTime;
    }

    /// <summary>
    /// One observed state of a runner, stamped with the room clock of its sender. A sample older than the runner's
    /// last is dropped (it says nothing new). Entering a frozen, stunned or shocked state is a hit; entering the
    /// finish is a finish: both are read off the states every device receives, so every device records them alike.
    /// </summary>
    public void Sample(string userId, double serverTime, float x, float y, byte state)
    {
        if (!IsRecording) return;
        int i = Find(userId);
        if (i < 0) return;
        float t = (float)(serverTime - origin);
        int n = counts[i];
        if (n > 0 && t < times[i][n - 1]) return;
        if (n == TRACK_CAPACITY)
        {
            Dropped++;
            return;
        }
        if (n == times[i].Length) GrowTrack(i);
        byte before = n > 0 ? states[i][n - 1] : (byte)0;
        times[i][n] = t;
        xs[i][n] = x;
        ys[i][n] = y;
        states[i][n] = state;
        counts[i] = n + 1;
        if (n == 0 || state == before) return;
        var s = (RunnerState)state;
        if (s is RunnerState.Frozen or RunnerState.Stunned or RunnerState.Shocked) Add(new ReplayEvent(t, ReplayEventKind.Hit, i, 0, state, x, y));
        else if (s == RunnerState.Finishing || (s == RunnerState.Finished && (RunnerState)before != RunnerState.Finishing))
            Add(new ReplayEvent(t, ReplayEventKind.Finish, i, 0, state, x, y));
    }

    /// <summary>A power-up use or a hazard by the runner of <paramref name="userId"/>, at a place.</summary>
    public void Event(ReplayEventKind kind, string userId, double serverTime, PowerUpType powerUp, float x, float y)
    {
        if (!IsRecording) return;
        int i = Find(userId);
        if (i < 0) return;
        Add(new ReplayEvent((float)(serverTime - origin), kind, i, (byte)powerUp, 0, x, y));
    }

    private void Add(in ReplayEvent e)
    {
        if (eventCount == EVENT_CAPACITY)
        {
            Dropped++;
            return;
        }
        if (eventCount == events.Length) Array.Resize(ref events, Math.Min(Math.Max(FIRST_EVENT_CAPACITY, events.Length * 2), EVENT_CAPACITY));
        events[eventCount++] = e;
    }

    private void GrowTrack(int i)
    {
        int size = Math.Min(Math.Max(FIRST_TRACK_CAPACITY, times[i].Length * 2), TRACK_CAPACITY);
        Array.Resize(ref times[i], size);
        Array.Resize(ref xs[i], size);
        Array.Resize(ref ys[i], size);
        Array.Resize(ref states[i], size);
    }

    private int Find(string userId)
    {
        for (int i = 0; i < runnerCount; i++)
            if (string.Equals(ids[i], userId, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Ends the race with the end screen's rows (user id, seconds from the start) and hands over the replay.</summary>
    public Replay Finish(IEnumerable<(string userId, float timeFinished)> results)
    {
        var runners = new ReplayRunner[runnerCount];
        for (int i = 0; i < runnerCount; i++)
        {
            int n = counts[i];
            var track = new ReplayTrack(times[i][..n], xs[i][..n], ys[i][..n], states[i][..n]);
            runners[i] = new ReplayRunner(ids[i]!, names[i], characters[i], skins[i], bots[i], track);
        }
        var rows = new List<ReplayResult>();
        foreach (var (userId, time) in results)
            if (Find(userId) is var i and >= 0) rows.Add(new ReplayResult(i, time));
        // Events are added as they arrive; a replay lists them by time (a stable sort keeps same-time ones in order).
        var list = events[..eventCount].OrderBy(e => e.Time).ToArray();
        IsRecording = false;
        return new Replay
        {
            Seed = seed,
            SceneSkin = sceneSkin,
            Mode = mode,
            RecordedAtUnixMs = recordedAt,
            RecorderUserId = recorderUserId,
            ClockOrigin = origin,
            StartTime = double.IsNaN(startTime) ? 0f : (float)(startTime - origin),
            Runners = runners,
            Events = list,
            Results = rows,
        };
    }

    /// <summary>Stops without a replay (the race was abandoned).</summary>
    public void Cancel() => IsRecording = false;
}

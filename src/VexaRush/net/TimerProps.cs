namespace VexaRush.Net;

/// <summary>The room's named timers: a start time on the server clock and a duration each.</summary>
public class TimerProps : INetworkSerializable
{
    public const string ID_KEY = "timerId";
    public const string START_TIME_KEY = "startTime";
    public const string DURATION_KEY = "duration";
    public const string COUNT_KEY = "timerCount";

    public Dictionary<string, Timer> timers = new(StringComparer.Ordinal);

    /// <summary>Where a timer reads the server time; set by the <see cref="TimerSystem"/> that owns the record.</summary>
    internal Func<double>? ServerClock { get; set; }

    public Dictionary<string, object?>? ToDictionary()
    {
        var map = new Dictionary<string, object?> { [COUNT_KEY] = timers.Count };
        int i = 0;
        foreach (var (id, timer) in timers)
        {
            map[i + ID_KEY] = id;
            map[i + START_TIME_KEY] = timer.StartTime;
            map[i + DURATION_KEY] = timer.Duration;
            i++;
        }
        return map;
    }

    public void FromDictionary(IDictionary<string, object?>? map)
    {
        timers.Clear();
        if (map == null) return;
        int n = map.Get<int>(COUNT_KEY);
        for (int i = 0; i < n; i++)
        {
            var id = map.Get<string>(i + ID_KEY);
            if (id == null) continue;
            timers[id] = new Timer(map.Get<double>(i + START_TIME_KEY), map.Get<float>(i + DURATION_KEY)) { ServerClock = () => ServerClock?.Invoke() ?? 0 };
        }
    }

    /// <summary>
    /// The timer a view following <paramref name="key"/> should hold now, and whether it differs from
    /// <paramref name="oldTimer"/> (started, restarted or stopped).
    /// </summary>
    public (Timer? timer, bool changed) GetUpdatedTimer(Timer? oldTimer, string key)
    {
        if (timers.TryGetValue(key, out var current))
            return oldTimer != null && oldTimer.Equals(current) ? (oldTimer, false) : (current, true);
        return oldTimer != null ? (null, true) : (null, false);
    }

    public override bool Equals(object? obj)
    {
        if (obj is not TimerProps other || other.timers.Count != timers.Count) return false;
        foreach (var (id, timer) in timers)
            if (!other.timers.TryGetValue(id, out var t) || !timer.Equals(t)) return false;
        return true;
    }

    public override int GetHashCode() => timers.Count;

    /// <summary>One timer: start time in server seconds and duration in seconds.</summary>
    public class Timer
    {
        public Timer(double startTime, float duration)
        {
            StartTime = startTime;
            Duration = duration;
        }

        public double StartTime { get; set; }
        public float Duration { get; set; }

        internal Func<double>? ServerClock { get; set; }

        /// <summary>Seconds left; negative once the timer has run out.</summary>
        public float GetTime() => GetTime(ServerClock?.Invoke() ?? 0);

        /// <summary>Seconds left at server time <paramref name="serverTime"/>.</summary>
        public float GetTime(double serverTime) => (float)(Duration - (serverTime - StartTime));

        /// <summary>The end lies strictly before <paramref name="serverTime"/>.</summary>
        public bool IsElapsed(double serverTime) => StartTime + Duration < serverTime;

        public override bool Equals(object? obj) => obj is Timer t && t.StartTime == StartTime && t.Duration == Duration;
        public override int GetHashCode() => HashCode.Combine(StartTime, Duration);
    }
}

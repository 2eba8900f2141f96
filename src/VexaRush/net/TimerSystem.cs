namespace VexaRush.Net;

/// <summary>
/// Named room timers on the room service's clock. The master starts and stops them (changing <see cref="PropsSystem{T}.Props"/>
/// in place, published in its next frame step); every device reads the same record and the same clock, so all
/// agree on the time left.
/// </summary>
[PropertyKey("Common.ReactiveNetworking.Systems.TimerSystem")]
public class TimerSystem : PropsSystem<TimerProps>
{
    private TimerProps props;

    public TimerSystem()
    {
        props = new TimerProps();
        props.ServerClock = ReadServerTime;
    }

    public override TimerProps Props
    {
        get
        {
            // Timers put into the record by hand read this device's server clock too.
            foreach (var t in props.timers.Values) t.ServerClock ??= ReadServerTime;
            return props;
        }
        set
        {
            props = value;
            props.ServerClock = ReadServerTime;
        }
    }

    /// <summary>The room service's clock in seconds.</summary>
    public double ServerTime => ReadServerTime();

    private double ReadServerTime()
    {
        if (NetworkingSystem is { } net) return net.ServerTime;
        return GameObject.Runtime is { } rt ? RoomService.For(rt)?.ServerTime ?? 0 : 0;
    }

    protected override void OnPropsUpdated(TimerProps prevProps, TimerProps newProps) => prevProps.ServerClock = ReadServerTime;

    public override bool IsDirty(TimerProps prevProps, TimerProps newProps) => !prevProps.Equals(newProps);

    /// <summary>Starts a timer now, or restarts it (new start time and duration) when it exists.</summary>
    public void StartTimer(string timer, float duration)
    {
        // A fresh object even on a restart: views hold the timer they last saw and compare it with the record's.
        Props.timers[timer] = new TimerProps.Timer(ServerTime, duration) { ServerClock = ReadServerTime };
    }

    public void StopTimer(string timer) => Props.timers.Remove(timer);

    /// <summary>The timer exists and its end lies strictly before the current server time.</summary>
    public bool IsTimerElapsed(string timer) => Props.timers.TryGetValue(timer, out var t) && t.IsElapsed(ServerTime);

    public bool DoesTimerExist(string timer) => Props.timers.ContainsKey(timer);

    /// <summary>The ids of every timer that has run out, in map order; none when no timer has.</summary>
    public string[]? GetAllElapsedTimerIds()
    {
        double now = ServerTime;
        var ids = Props.timers.Where(e => e.Value.IsElapsed(now)).Select(e => e.Key).ToArray();
        return ids.Length == 0 ? null : ids;
    }
}

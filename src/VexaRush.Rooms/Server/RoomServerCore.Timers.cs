namespace VexaRush.Rooms.Server;

// Drop detection, sign-in timeouts and the time-to-live of places and rooms.
public sealed partial class RoomServerCore
{
    private double nextTimerCheck;
    private double lastTimerCheck = double.NaN;
    private readonly List<Session> scratchSessions = [];
    private readonly List<ServerRoom> scratchRooms = [];

    // A gap this long between timer checks means the core itself was held up (an overloaded host, a long pause):
    // the silence it sees is its own, so drop detection forgives it instead of closing every connection at once.
    private const double StallSeconds = 0.25;

    // Timeouts and time-to-live are checked at this period rather than on every tick: the loop ticks about once a
    // millisecond and walking every connection and room each time would cost more than the messages do.
    private const double TimerCheckPeriod = 0.01;

    private void CheckTimers(double now)
    {
        var gap = now - lastTimerCheck;
        lastTimerCheck = now;
        if (gap > StallSeconds)
        {
            log.Log(RoomLogLevel.Warning, $"server loop held up for {gap:F2} s; drop detection pauses for it");
            foreach (var s in sessions.Values)
                s.LastReceive = Math.Max(s.LastReceive, Math.Min(now, s.LastReceive + gap));
        }

        scratchSessions.Clear();
        foreach (var s in sessions.Values)
        {
            if (s.State == SessionState.AwaitingHello && now - s.OpenedAt > options.HelloTimeoutSeconds ||
                now - s.LastReceive > options.DropTimeoutSeconds)
                scratchSessions.Add(s);
        }

        foreach (var s in scratchSessions)
        {
            if (s.State == SessionState.AwaitingHello && now - s.OpenedAt > options.HelloTimeoutSeconds)
                Drop(s, DisconnectCause.InvalidAuthentication, notifyClient: true, "no sign-in");
            else
                Drop(s, DisconnectCause.ServerTimeout, notifyClient: true, "nothing received");
        }

        scratchRooms.Clear();
        foreach (var room in rooms.Values)
        {
            if (room.InactiveCount > 0 || !room.AnyActive)
                scratchRooms.Add(room);
        }

        foreach (var room in scratchRooms)
            ExpireRoom(room, now);
        PruneClientRecords(now);
    }
}

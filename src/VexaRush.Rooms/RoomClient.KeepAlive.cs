using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms;

// Pings while the device is in the background, so that the server does not count it as dropped.
public sealed partial class RoomClient
{
    private void StartKeepAlive()
    {
        keepAliveTimer?.Dispose();
        keepAliveTimer = null;
        if (Settings.KeepAliveInBackgroundSeconds <= 0)
            return;
        // Ticks well inside the server's drop timeout, so that a tick late on a busy machine is not a drop.
        keepAliveTimer = new Timer(_ => KeepAlive(), null, 250, 250);
    }

    // Runs on a timer thread while the owner is not calling SendOutgoing (the app is in the background): a bare ping
    // frame keeps the server from counting this client as dropped. It touches only the transport, under the send lock.
    private void KeepAlive()
    {
        // Idle in wall time: a simulated clock may leap between two frames of a busy host without the frame loop
        // having stopped.
        var idle = (Environment.TickCount64 - Volatile.Read(ref lastSendOutgoingTicks)) / 1000.0;
        if (idle < 0.5 || idle > Settings.KeepAliveInBackgroundSeconds)
            return;
        if (Interlocked.CompareExchange(ref sendGate, 1, 0) != 0)
            return;
        try
        {
            transport?.Send(Codec.EncodeFrame(new PingMessage { ClientTime = clock.Now }), reliable: false);
        }
        finally
        {
            Volatile.Write(ref sendGate, 0);
        }
    }
}

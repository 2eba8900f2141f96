/*
 * Asks the configured locator which server to use, for connecting and for joining a room by name.
 * Locate stores one pending task with its continuation, and ServiceLocator runs that continuation
 * on the frame thread, so client state is not touched from the task's thread. Because time passes
 * in between, each continuation first checks that the client still waits for it. When a room is on
 * another server, the client reconnects there and joinOnWelcome carries the join across to the
 * next welcome.
 */
namespace VexaRush.Rooms;

public sealed partial class RoomClient
{
    /// <summary>
    /// Only one question can be pending: a later Locate replaces both fields, and Disconnect clears
    /// them to abandon the answer.
    /// </summary>
    private Task<RoomEndpoint?>? locating;
    private Action<RoomEndpoint?>? located;
    private string? joinOnWelcome;

    /// <summary>Runs <paramref name="then"/> on the frame thread once the locator has answered (none on failure).</summary>
    private void Locate(Func<IRoomLocator, Task<RoomEndpoint?>> ask, Action<RoomEndpoint?> then)
    {
        try
        {
            locating = ask(Settings.Locator!);
        }
        catch (Exception e)
        {
            // A locator that throws at once is turned into a failed task, so both kinds of failure
            // reach the continuation through ServiceLocator.
            locating = Task.FromException<RoomEndpoint?>(e);
        }

        located = then;
    }

    /// <summary>Delivers the locator's answer; called at the top of <see cref="Service"/>.</summary>
    private void ServiceLocator()
    {
        if (locating is not { IsCompleted: true } task)
            return;
        var then = located!;
        // Cleared before the continuation runs, since it may raise a notification whose listener
        // starts a new lookup; clearing afterwards would wipe that one out.
        locating = null;
        located = null;
        RoomEndpoint? endpoint = null;
        if (task.IsCompletedSuccessfully)
            endpoint = task.Result;
        else
            log.Log(RoomLogLevel.Warning, "room client: the room directory did not answer: " + task.Exception?.GetBaseException().Message);
        then(endpoint);
    }

    private bool ConnectThroughLocator(string? rejoin)
    {
        State = ClientState.Connecting;
        connectStartedAt = clock.Now;
        Locate(l => rejoin != null ? l.FindRoomAsync(rejoin) : l.PickServerAsync(), endpoint =>
        {
            if (State != ClientState.Connecting || transport != null || disposed)
                return;
            // Without an answer the address already in Settings is used.
            if (endpoint != null)
                UseEndpoint(endpoint);
            rejoinRoomName = rejoin;
            State = ClientState.Disconnected;
            // The caller was already told true, so a failure to open can only be reported as a
            // notification.
            if (!Open())
                Raise(l => l.OnDisconnected(DisconnectCause.ExceptionOnConnect));
        });
        return true;
    }

    private bool JoinThroughLocator(string name)
    {
        State = ClientState.Joining;
        Locate(l => l.FindRoomAsync(name), endpoint =>
        {
            if (State != ClientState.Joining || transport == null)
                return;
            // A failed lookup also arrives as null and is reported as a room not found.
            if (endpoint == null)
            {
                State = ClientState.ConnectedToMaster;
                Raise(l => l.OnJoinRoomFailed(RoomErrorCode.RoomNotFound, "no room of that name"));
            }
            else if (IsCurrent(endpoint))
                outgoing.Add(new Wire.JoinRoomMessage { Name = name });
            else
            {
                // The room lives on another server: move there quietly and ask again once signed in; the caller
                // sees only the join's answer, as it would on a single server.
                log.Log(RoomLogLevel.Info, $"room client: room {name} is served at {endpoint.Host}; moving there");
                outgoing.Add(new Wire.ByeMessage());
                // The bye must be sent before CloseTransport, which empties the queue.
                SendOutgoing();
                CloseTransport();
                UseEndpoint(endpoint);
                // Read by JoinAfterMove when the new server's welcome arrives.
                joinOnWelcome = name;
                if (!Open())
                    Raise(l => l.OnDisconnected(DisconnectCause.ExceptionOnConnect));
            }
        });
        return true;
    }

    /// <summary>At sign-in after a move: the join that caused it. True when one was pending.</summary>
    private bool JoinAfterMove()
    {
        if (joinOnWelcome == null)
            return false;
        outgoing.Add(new Wire.JoinRoomMessage { Name = joinOnWelcome });
        joinOnWelcome = null;
        State = ClientState.Joining;
        return true;
    }

    /// <summary>
    /// Compares only the port of the protocol in use; differences in the others do not cause a
    /// move.
    /// </summary>
    private bool IsCurrent(RoomEndpoint endpoint) =>
        string.Equals(endpoint.Host, Settings.Host, StringComparison.OrdinalIgnoreCase) && Settings.Protocol switch
        {
            RoomProtocol.Tcp => endpoint.TcpPort == Settings.TcpPort,
            _ => Settings.UseAlternativePorts ? endpoint.UdpAlternativePort == Settings.UdpAlternativePort : endpoint.UdpPort == Settings.UdpPort,
        };

    private void UseEndpoint(RoomEndpoint endpoint)
    {
        // Must run before the address is overwritten, because IsCurrent compares against Settings.
        // Clearing both credentials makes the next connection begin with a fresh sign-in.
        if (endpoint.OwnSignIn && !IsCurrent(endpoint))
        {
            Settings.UserId = "";
            Settings.Token = "";
        }
        Settings.Host = endpoint.Host;
        Settings.UdpPort = endpoint.UdpPort;
        Settings.UdpAlternativePort = endpoint.UdpAlternativePort;
        Settings.TcpPort = endpoint.TcpPort;
    }
}

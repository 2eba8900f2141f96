using VexaRush.Rooms;

namespace VexaRush.Net;

/// <summary>
/// What the room layer asks of the app's session (deep links, analytics). The session registers itself on the
/// device with <c>runtime.SetService&lt;INetworkSession&gt;</c>; without one, no link is known and nothing is tracked.
/// </summary>
public interface INetworkSession
{
    /// <summary>The application was last brought forward by a link.</summary>
    bool LastAppFocusWasViaDeepLink { get; set; }

    /// <summary>A parameter of the last link ("action", "sessionId"), or none.</summary>
    string? GetDeeplinkParameter(string key);

    /// <summary>Reports a lost room connection that the room layer gave up on.</summary>
    void TrackDisconnect(DisconnectCause cause);
}

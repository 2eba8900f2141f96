using VexaRush.Engine;

namespace VexaRush.Services.Startup;

/// <summary>
/// What a game does when the server it plays on was another game's built-in server and that game has closed:
/// nobody is left to serve the room, so this game starts its own server and the player carries on in a room of
/// their own. The desktop program provides it when it plays on another window's built-in server.
/// </summary>
public interface IHostServerFallback
{
    /// <summary>The line the player reads once in their own room.</summary>
    public const string HOST_CLOSED_NOTICE = "The host's game has closed; you are in a room of your own";

    /// <summary>The server played on is another game's built-in server, and that game is no longer there.</summary>
    bool IsHostGone { get; }

    /// <summary>Starts this game's own server off the frame thread; the task says whether it runs.</summary>
    Task<bool> StartOwnServerAsync();

    /// <summary>On the frame thread, once started: points the room client and the cloud services at the own server.</summary>
    void UseOwnServer(Runtime runtime);
}

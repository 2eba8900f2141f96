using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Net;

namespace VexaRush.UI.Desktop;

/// <summary>
/// Keeps the window's title on the profile and the room: two windows on one machine (two profiles) are told apart
/// in the task bar, and the room a window is in can be read without bringing it forward.
/// </summary>
public sealed class VexaWindowTitle : Component
{
    public const string GAME = "VexaRush";

    /// <summary>The title for a profile, and a room when the game is in one.</summary>
    public static string For(string profile, string? roomCode) =>
        string.IsNullOrEmpty(roomCode) ? $"{GAME} — {profile}" : $"{GAME} — {profile} — room {roomCode}";

    protected override void Update()
    {
        var systems = SystemsContainer.For(Runtime);
        var net = systems.Initialized ? systems.GetSystem<ReactiveNetworkingSystem>() : null;
        var room = net != null && RoomService.For(Runtime)?.InRoom == true ? net.LastConnectedRoomCode : null;
        // Composed only when the profile or the room changes; the title is still set every frame.
        if (title == null || Runtime.Name != titleProfile || room != titleRoom)
            (title, titleProfile, titleRoom) = (For(Runtime.Name, room), Runtime.Name, room);
        Runtime.Screen.Title = title;
    }

    private string? title, titleProfile, titleRoom;
}

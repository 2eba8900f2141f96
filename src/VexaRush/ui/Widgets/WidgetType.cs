namespace VexaRush.UI.Widgets;

/// <summary>Kinds of corner widgets, as flags; a widget answers a request whose flags it all carries.</summary>
[Flags]
public enum WidgetType
{
    None = 1,
    RoomCode = 2,
    Notification = 4,
    CornerMenu = 8,
    Multiplayer = RoomCode | CornerMenu,
}

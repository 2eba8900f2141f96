namespace VexaRush.Race.Play;

/// <summary>The corner widgets the race screens show and hide ("RoomCode", "CornerMenu").</summary>
public interface IRaceWidgets
{
    public const string ROOM_CODE = "RoomCode";
    public const string CORNER_MENU = "CornerMenu";

    void Show(string widget);
    void Hide(string widget);
}

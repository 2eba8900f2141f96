namespace VexaRush.UI.Widgets;

/// <summary>A widget slot for friends' notices; it has nothing to show on its own.</summary>
public sealed class VexaFriendsNotificationWidget : VexaWidget
{
    public override void SetVisible(bool visible) { }
}

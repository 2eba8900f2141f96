using VexaRush.Engine;

namespace VexaRush.UI;

/// <summary>A corner element (room code, corner menu, notice banner) shown and hidden by kind through <see cref="VexaWidgetManager"/>.</summary>
public abstract class VexaWidget : Component
{
    public WidgetType widgetType;

    public WidgetType WidgetType => widgetType;

    public abstract void SetVisible(bool visible);

    /// <summary>Hands the widget something to show (the notice's text); most widgets ignore it.</summary>
    public virtual void SetUIElement(object? element) { }

    /// <summary>True when every flag of <paramref name="kind"/> is among this widget's own.</summary>
    public bool Matches(WidgetType kind) => (kind & ~widgetType) == 0;
}

/// <summary>The player grid as a widget: shows or hides its root.</summary>
public sealed class VexaPlayerGridWidget : VexaWidget
{
    public GameObject? root;

    public override void SetVisible(bool visible) => root?.SetActive(visible);
}

/// <summary>A widget slot for friends' notices; it has nothing to show on its own.</summary>
public sealed class VexaFriendsNotificationWidget : VexaWidget
{
    public override void SetVisible(bool visible) { }
}

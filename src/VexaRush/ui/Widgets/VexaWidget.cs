using VexaRush.Engine;

namespace VexaRush.UI.Widgets;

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

using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Race.Play;

namespace VexaRush.UI.Widgets;

/// <summary>Shows, hides and feeds the scene's corner widgets by kind; the race screens reach it as <see cref="IRaceWidgets"/>.</summary>
public sealed class VexaWidgetManager : Component, IInitSystem, IRaceWidgets
{
    public SystemsContainer systems { get; set; } = null!;
    public VexaWidget[] widgets = Array.Empty<VexaWidget>();

    /// <summary>Every widget starts alive but hidden.</summary>
    public void Init()
    {
        foreach (var w in widgets)
        {
            if (w == null) continue;
            w.GameObject.SetActive(true);
            w.SetVisible(false);
        }
    }

    public void SetWidgetVisible(WidgetType kind, bool visible) => ForEachWidget(kind, w => w.SetVisible(visible));

    public void SetUIElement(WidgetType kind, object? element) => ForEachWidget(kind, w => w.SetUIElement(element));

    public void ForEachWidget(WidgetType kind, Action<VexaWidget> action) => ForEachWidget(w => w.Matches(kind), action);

    void IRaceWidgets.Show(string widget) => SetWidgetVisible(KindOf(widget), true);

    void IRaceWidgets.Hide(string widget) => SetWidgetVisible(KindOf(widget), false);

    /// <summary>A race screen's widget name as a kind; an unknown name reaches no widget.</summary>
    public static WidgetType KindOf(string widget) => widget switch
    {
        IRaceWidgets.ROOM_CODE => WidgetType.RoomCode,
        IRaceWidgets.CORNER_MENU => WidgetType.CornerMenu,
        nameof(WidgetType.Notification) => WidgetType.Notification,
        _ => WidgetType.None,
    };

    public void ForEachWidget(Func<VexaWidget, bool> predicate, Action<VexaWidget> action)
    {
        foreach (var w in widgets)
            if (w != null && predicate(w)) action(w);
    }
}

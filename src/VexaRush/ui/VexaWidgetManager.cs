/*
 * Passes each call on to the matching entries of the widgets array, skipping null ones; Init sets
 * the starting state.
 */
using Common.Systems;
using VexaRush.Engine;

namespace VexaRush;

/// <summary>Shows, hides and feeds the scene's corner widgets by kind.</summary>
public sealed class VexaWidgetManager : Component, IInitSystem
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
            // Hiding goes through SetVisible, so a widget can hide its content while its own
            // object stays active.
            w.SetVisible(false);
        }
    }

    public void SetWidgetVisible(WidgetType kind, bool visible) => ForEachWidget(kind, w => w.SetVisible(visible));

    public void SetUIElement(WidgetType kind, object? element) => ForEachWidget(kind, w => w.SetUIElement(element));

    /// <summary>
    /// A widget must carry all the flags in kind, so combining flags narrows the choice.
    /// </summary>
    public void ForEachWidget(WidgetType kind, Action<VexaWidget> action) => ForEachWidget(w => w.Matches(kind), action);

    public void ForEachWidget(Func<VexaWidget, bool> predicate, Action<VexaWidget> action)
    {
        foreach (var w in widgets)
            if (w != null && predicate(w)) action(w);
    }
}

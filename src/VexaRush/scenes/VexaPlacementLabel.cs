using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Race.Display;

namespace VexaRush.Scenes;

/// <summary>Writes the placement badge's place as text ("2nd / 8") while the badge has no pictures for places.</summary>
public sealed class VexaPlacementLabel : Component
{
    public VexaPlacementIndicator? indicator;
    public Label? label;
    public Func<int>? racers;

    protected override void LateUpdate()
    {
        if (indicator == null || label == null) return;
        int place = indicator.Placement;
        label.Text = place < 0 ? "" : Ordinal(place + 1) + (racers?.Invoke() is > 0 and var n ? " / " + n : "");
    }

    public static string Ordinal(int n) => n switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => n + "th",
    };
}

/*
 * Reads the badge on the same object in each late update and passes its zero-based place to the
 * ordinal helper, leaving the label empty while the place is −1.
 */
using VexaRush.Art;
using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.Race.Display;

/// <summary>Writes the placement badge's place ("1st", "2nd" …) over its medal.</summary>
public sealed class RaceDisplayPlacementText : Component
{
    public Label? label;
    private VexaPlacementIndicator? badge;

    protected override void Awake() => badge = GetComponent<VexaPlacementIndicator>();

    protected override void LateUpdate()
    {
        if (label == null || badge == null) return;
        label.Text = badge.Placement < 0 ? "" : RaceDisplayArt.Ordinal(badge.Placement);
    }
}

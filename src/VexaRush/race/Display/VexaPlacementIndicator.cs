using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.Race.Display;

/// <summary>The badge with the local player's place in the race (0 = first).</summary>
public sealed class VexaPlacementIndicator : Component
{
    public List<Sprite> placementSprites = new();
    public Image? image;

    /// <summary>The placement shown last, −1 before the first.</summary>
    public int Placement { get; private set; } = -1;

    public void SetPlacement(int placement)
    {
        if (placementSprites.Count > 0 && placement >= 0 && placement < placementSprites.Count)
        {
            Placement = placement;
            if (image != null) image.Sprite = placementSprites[placement];
        }
        else
        {
            Runtime.Log.Warning("No valid sprite exists for placement " + placement);
        }
    }
}

using VexaRush.Engine;

namespace VexaRush.UI.PlayerGrid;

/// <summary>Picks the player grid's cell size, spacing and row alignment from a table by the number of slots shown.</summary>
public sealed class VexaPlayerGridLayoutHandler : Component
{
    public PlayerLayout[] videoLayouts = Array.Empty<PlayerLayout>();
    /// <summary>A second handler whose count also counts (a grid split over two columns).</summary>
    public VexaPlayerGridLayoutHandler? oppositeColumnGridLayoutHandler;
    /// <summary>Children of the container that are not slots.</summary>
    public int excludeChildrenCount;
    public CustomGridLayout? gridLayout;

    private int previousChildrenCount = -1;

    public event Action<int>? LayoutUpdated;

    /// <summary>The shown direct children, less those that are not slots.</summary>
    public int GetActiveChildCount() => Transform.Children.Count(c => c.GameObject.ActiveSelf) - excludeChildrenCount;

    protected override void Update()
    {
        int count = GetActiveChildCount();
        if (oppositeColumnGridLayoutHandler != null) count = Math.Max(count, oppositeColumnGridLayoutHandler.GetActiveChildCount());
        if (count == previousChildrenCount) return;
        UpdateLayout(count);
        previousChildrenCount = count;
    }

    public void UpdateLayout(int playerCount)
    {
        gridLayout ??= GetComponent<CustomGridLayout>();
        var layout = GetLayoutForPlayerCount(playerCount);
        if (layout != null && gridLayout != null)
        {
            gridLayout.cellSize = layout.CellSize;
            gridLayout.spacing = layout.Spacing;
            gridLayout.constraintCount = layout.ConstraintCount;
            gridLayout.Padding = layout.Padding;
            gridLayout.ChildAlignmentPerRow = layout.childAlignmentPerRow;
            gridLayout.PaddingPerRow = layout.paddingPerRow;
        }
        LayoutUpdated?.Invoke(playerCount);
    }

    public PlayerLayout? GetLayoutForPlayerCount(int count)
    {
        foreach (var layout in videoLayouts)
            if (layout.MinPlayers <= count && count <= layout.MaxPlayers) return layout;
        if (count > 0) Runtime.Log.Error("No video layout specified for the current player count.");
        return null;
    }
}

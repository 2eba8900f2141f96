using System.Numerics;
using VexaRush.Engine.UI;

namespace VexaRush.UI.PlayerGrid;

/// <summary>One row of the player grid's layout table: the cell size, spacing and row settings for a range of visible slots.</summary>
public sealed class PlayerLayout
{
    public int MinPlayers;
    public int MaxPlayers;
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public int ConstraintCount = 4;
    public RectOffset Padding = new();
    public List<TextAnchor>? childAlignmentPerRow;
    public List<RectOffset>? paddingPerRow;
}

using System.Numerics;

namespace VexaRush.Engine;

/// <summary>Something in the world that draws itself. Sorted by layer, then order, then tree order.</summary>
public abstract class Renderer : Component
{
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Adds this renderer's drawing for the frame.</summary>
    public abstract void Emit(in RenderContext ctx, DrawList list);
}

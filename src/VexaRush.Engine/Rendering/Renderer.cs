using System.Numerics;

namespace VexaRush.Engine;

/// <summary>Something in the world that draws itself. Sorted by layer, then order, then tree order.</summary>
public abstract class Renderer : Component
{
    /// <summary>The first sort key: higher layers draw on top.</summary>
    public int SortingLayer { get; set; }
    /// <summary>The second sort key within a layer: higher orders draw on top; ties draw in tree order.</summary>
    public int SortingOrder { get; set; }
    /// <summary>Tint or fill colour; a fully transparent colour draws nothing.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Adds this renderer's drawing for the frame.</summary>
    public abstract void Emit(in RenderContext ctx, DrawList list);
}

using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>A vertical gradient behind everything the camera shows, from the top colour to the bottom one.</summary>
public sealed class SkyGradient : Renderer
{
    public Color Top { get; set; } = new(28, 30, 82);
    public Color Bottom { get; set; } = new(236, 132, 112);

    public SkyGradient() => SortingLayer = -1000;

    public override void Emit(in RenderContext ctx, DrawList list) =>
        list.GradientRect(new RectF(0, 0, ctx.DesignSize.X, ctx.DesignSize.Y), Top, Bottom);
}

using System.Numerics;

namespace VexaRush.Engine;

/// <summary>Text placed in the world (name tags), sized in world units.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 0.5f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextFont Font { get; set; } = TextFont.Bold;
    public Color OutlineColor { get; set; } = Color.Clear;

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        if (string.IsNullOrEmpty(Text) || Color.A == 0) return;
        float px = FontSize * ctx.PixelsPerUnit * MathF.Abs(Transform.LossyScale.Y);
        var size = ctx.Runtime.TextMeasurer.Measure(Text, px, Font);
        var p = ctx.WorldToDesign(new Vector2(Transform.Position.X, Transform.Position.Y));
        float x = Align switch { TextAlign.Center => p.X - size.X / 2, TextAlign.Right => p.X - size.X, _ => p.X };
        list.Text(Text, new Vector2(x, p.Y - size.Y / 2), px, Color, Font, OutlineColor);
    }
}

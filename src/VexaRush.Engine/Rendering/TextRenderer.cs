using System.Numerics;

namespace VexaRush.Engine;

/// <summary>Text placed in the world (name tags), sized in world units.</summary>
public sealed class TextRenderer : Renderer
{
    /// <summary>The text drawn; empty draws nothing.</summary>
    public string Text { get; set; } = "";
    /// <summary>Height of the font in world units, before the object's Y scale.</summary>
    public float FontSize { get; set; } = 0.5f;
    /// <summary>How the text sits on the object's position; it is centred vertically.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>The font weight.</summary>
    public TextFont Font { get; set; } = TextFont.Bold;
    /// <summary>Colour of an outline around the letters; transparent (the default) draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <inheritdoc/>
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

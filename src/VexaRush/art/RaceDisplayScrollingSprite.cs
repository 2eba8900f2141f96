using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>
/// A background layer: its texture repeated across <see cref="Size"/> (world units, centred on the object) and
/// shifted by the material vector "_UVOffset" (in texture widths and heights), so a parallax can scroll it.
/// </summary>
public sealed class RaceDisplayScrollingSprite : Renderer
{
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);

    public Sprite? Sprite { get; set; }
    public Vector2 Size { get; set; } = new(40, 10);
    /// <summary>How many times the texture repeats across the width.</summary>
    public float Repeat { get; set; } = 2f;

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        var sprite = Sprite;
        if (sprite == null || Color.A == 0 || Repeat <= 0) return;
        var pos = Transform.Position;
        float ppu = ctx.PixelsPerUnit;
        float w = Size.X * ppu, h = Size.Y * ppu;
        var centre = ctx.WorldToDesign(new Vector2(pos.X, pos.Y));
        float left = centre.X - w / 2, top = centre.Y - h / 2;
        float tileW = w / Repeat;
        var uv = GetVector(VexaRush.Race.Display.VexaSpriteParallax.UV_OFFSET_PROPERTY);
        float shift = (uv.X - MathF.Floor(uv.X)) * tileW;
        float dy = uv.Y * h;
        int tiles = (int)MathF.Ceiling(Repeat) + 1;
        for (int i = 0; i <= tiles; i++)
            list.Sprite(sprite.Texture, sprite.Rect, new RectF(left - shift + i * tileW, top + dy, tileW + 1, h), Color);
    }
}

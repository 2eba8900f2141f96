/*
 * Draws a launch capsule from plain shapes and animates its door. Open and Close only set a flag;
 * Update eases the door value towards it, and Emit turns that value into the panel's offset. Emit
 * paints back to front, so the order of its calls decides what covers what. Sizes are fractions of
 * the size field in world units, scaled to design pixels when drawn.
 */
using System.Numerics;
using VexaRush.Engine;

namespace VexaRush;

/// <summary>
/// The launch capsule beside the local figure, drawn from shapes: a tall rounded pod on legs with fins, a round
/// window, a blinking beacon and a door that slides up when it opens.
/// </summary>
public sealed class ShapeCapsule : Renderer, IVexaUICapsule
{
    public Vector2 size = new(1.5f, 2.5f);
    public Color hull = new(226, 232, 246), trim = new(255, 122, 69);
    private bool isOpen;
    /// <summary>
    /// How far the door is open, from 0 (shut) to 1 (open); it lags behind isOpen while the panel
    /// slides.
    /// </summary>
    private float door;

    /// <summary>Where the local figure steps out: the foot of the door.</summary>
    public Vector3 DoorPos => Transform.Position + new Vector3(0f, -size.Y * 0.42f, 0f);
    public bool IsOpen => isOpen;
    public void Open() => isOpen = true;
    public void Close() => isOpen = false;

    protected override void Update()
    {
        float target = isOpen ? 1f : 0f;
        // Covers a share of the remaining distance each frame, about 13% at 60 frames per second.
        // The cap at 1 keeps a frame longer than 0.125 s from overshooting the target.
        door += (target - door) * Math.Min(1f, Runtime.Time.DeltaTime * 8f);
    }

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        float ppu = ctx.PixelsPerUnit;
        var p = Transform.Position;
        var c = new Vector2(p.X, p.Y);
        float w = size.X, h = size.Y;
        var shade = hull.Darken(0.35f);

        // Legs and fins.
        for (float side = -1f; side <= 1f; side += 2f)
        {
            // The side factor of -1 then 1 mirrors each leg and fin. They come before the body so
            // that it paints over the parts it overlaps.
            list.Line(ctx.WorldToDesign(c + new Vector2(side * w * 0.32f, -h * 0.3f)), ctx.WorldToDesign(c + new Vector2(side * w * 0.62f, -h * 0.55f)), 0.12f * ppu, shade);
            var f0 = ctx.WorldToDesign(c + new Vector2(side * w * 0.5f, -h * 0.05f));
            var f1 = ctx.WorldToDesign(c + new Vector2(side * w * 0.82f, -h * 0.42f));
            var f2 = ctx.WorldToDesign(c + new Vector2(side * w * 0.46f, -h * 0.36f));
            list.Triangle(f0, f1, f2, trim);
        }

        var tl = ctx.WorldToDesign(c + new Vector2(-w / 2, h / 2));
        // Design Y grows downwards, so the rectangle hangs from its top edge. The body takes 85%
        // of the height, from +0.5h to -0.35h, which leaves room for the legs below.
        var body = new RectF(tl.X, tl.Y, w * ppu, h * 0.85f * ppu);
        list.Rect(body.Inflate(0.06f * ppu), new Color(40, 46, 80), w * 0.5f * ppu);
        list.Rect(body, hull, w * 0.48f * ppu);
        list.Rect(new RectF(body.X + body.Width * 0.62f, body.Y + body.Height * 0.12f, body.Width * 0.22f, body.Height * 0.7f), shade.WithAlpha(0.35f), body.Width * 0.11f);
        list.Rect(new RectF(body.X, body.Y + body.Height * 0.72f, body.Width, body.Height * 0.08f), trim);

        var window = ctx.WorldToDesign(c + new Vector2(0, h * 0.28f));
        list.Circle(window, w * 0.26f * ppu, new Color(40, 46, 80));
        list.Circle(window, w * 0.21f * ppu, new Color(90, 190, 255));
        list.Circle(window + new Vector2(-w * 0.07f * ppu, -w * 0.07f * ppu), w * 0.06f * ppu, Color.White.WithAlpha(0.7f));

        // The door: a dark opening behind a panel that slides up as it opens.
        var dtl = ctx.WorldToDesign(c + new Vector2(-w * 0.26f, h * 0.02f));
        var opening = new RectF(dtl.X, dtl.Y, w * 0.52f * ppu, h * 0.38f * ppu);
        list.Rect(opening, new Color(22, 24, 44), 0.12f * ppu);
        // Subtracting moves the panel up. Fully open, it has risen 95% of the opening's height,
        // and it passes in front of the window because it is drawn later.
        var panel = new RectF(opening.X, opening.Y - opening.Height * door * 0.95f, opening.Width, opening.Height);
        list.Rect(panel, hull.Darken(0.12f), 0.12f * ppu);
        list.RectOutline(panel, shade, 2, 0.12f * ppu);

        var tip = ctx.WorldToDesign(c + new Vector2(0, h * 0.5f + 0.12f));
        // Maps the sine to 0..1, so the glow's alpha swings between 60 and 180 about every 1.6
        // seconds.
        float blink = (MathF.Sin(ctx.Runtime.Time.Time * 4f) + 1f) / 2f;
        list.Circle(tip, 0.16f * ppu, new Color(255, 80, 60, (byte)(60 + 120 * blink)));
        list.Circle(tip, 0.08f * ppu, new Color(255, 200, 160));
    }
}

/*
 * Draws one character in a given pose onto a CharacterPainter, with each subclass supplying the
 * body, hip height and back point. Draw sets the painter's opacity and placement once, then paints
 * from back to front: jetpack, body, then stars and sparks. That order matters, because a suit
 * shape also wipes out the details already painted under it. The helpers for lean, eyes and limbs
 * are there for subclasses to call from DrawFigure; they keep no state of their own and work
 * through the painter's current transform.
 */
using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>
/// How one character is drawn: its shape in any <see cref="RunnerPose"/>, in figure units (about 100 tall, facing
/// right, feet on y = 0). The suit is drawn in ramp levels so that every palette recolours it; eyes, glass and
/// shoes keep their own colours. The shared parts (faces, stars, sparks, the jetpack) are here.
/// </summary>
public abstract class CharacterDesign
{
    // Ramp levels of the suit.
    protected const float DARK = 0.12f;
    protected const float BACK = 0.3f;
    protected const float BASE = 0.55f;
    protected const float LIGHT = 0.76f;
    protected const float SHINE = 0.95f;

    protected static readonly Color Ink = new(26, 22, 42);
    protected static readonly Color White = new(250, 250, 255);
    protected static readonly Color Cream = new(255, 238, 214);
    protected static readonly Color Glass = new(30, 40, 74);
    protected static readonly Color Glow = new(126, 238, 255);
    protected static readonly Color Metal = new(176, 186, 206);
    protected static readonly Color MetalDark = new(84, 92, 116);
    protected static readonly Color Star = new(255, 226, 84);
    protected static readonly Color Spark = new(150, 246, 255);
    /// <summary>
    /// The alpha of 150 gives about 59% cover, so what lies under the blush still shows through.
    /// </summary>
    protected static readonly Color Blush = new(255, 140, 160, 150);

    public abstract string Id { get; }
    public abstract string DisplayName { get; }
    /// <summary>The height of the hips above the ground: the pivot of the lean.</summary>
    protected abstract float HipHeight { get; }
    /// <summary>Where a portrait centres (figure units).</summary>
    public abstract Vector2 PortraitCentre { get; }

    /// <summary>Draws the figure in a pose.</summary>
    public void Draw(CharacterPainter p, in RunnerPose pose)
    {
        // Opacity applies to each shape, not to the finished figure: at 0.5, two overlapping suit
        // shapes build up to 0.75 coverage.
        p.Opacity = pose.Opacity;
        // Squash works about this pivot as well as lean, so the feet move unless the pose's Lift
        // makes up for it. With hips at 40 and a vertical squash of 0.8, a foot at y = 0 lands at
        // 8.
        p.Pivot = new Vector2(0, HipHeight);
        p.Stretch = pose.Squash;
        p.Offset = new Vector2(pose.Shift, pose.Lift);
        // Painted before the body so that suit shapes cover the part of the pack they overlap.
        if (pose.Jetpack) WithLean(p, pose, () => DrawJetpack(p));
        DrawFigure(p, pose);
        // Stars and sparks stay upright whatever rotation DrawFigure left behind, but still follow
        // the pose's shift, lift, squash and opacity.
        p.Rotation = 0;
        if (pose.Stars) DrawStars(p, pose.Phase);
        if (pose.Sparks) DrawSparks(p, pose.Phase);
    }

    /// <summary>Draws the body, limbs and head; the painter is already placed for the pose.</summary>
    protected abstract void DrawFigure(CharacterPainter p, in RunnerPose pose);

    /// <summary>Where the jetpack hangs on the back (figure units, before the lean).</summary>
    protected abstract Vector2 BackPoint { get; }

    /// <summary>
    /// Replaces the painter's rotation rather than adding to it, so nested calls don't add up.
    /// Positive painter angles turn counter-clockwise; the minus sign makes a positive lean tip the
    /// figure forward, to the right.
    /// </summary>
    protected static void WithLean(CharacterPainter p, in RunnerPose pose, Action draw)
    {
        float keep = p.Rotation;
        p.Rotation = -pose.Lean;
        draw();
        p.Rotation = keep;
    }

    protected void DrawJetpack(CharacterPainter p)
    {
        // Boxes are placed by their centres, 4 units behind the back point, and later ones cover
        // earlier ones. The nozzle spans -15.5 to -10.5 and the casing ends at -12, so they
        // overlap without a gap.
        var b = BackPoint;
        p.DetailBox(b + new Vector2(-4, 0), new Vector2(12, 24), 4, MetalDark);
        p.DetailBox(b + new Vector2(-4, 1), new Vector2(8, 20), 3, Metal);
        p.DetailBox(b + new Vector2(-4, 6), new Vector2(8, 3), 1, new Color(240, 80, 70));
        p.DetailBox(b + new Vector2(-4, -13), new Vector2(6, 5), 1.5f, MetalDark);
    }

    protected static void DrawStars(CharacterPainter p, float phase)
    {
        Span<Vector2> star = stackalloc Vector2[10];
        for (int i = 0; i < 3; i++)
        {
            // The stars sit a third of a turn apart on a flat ellipse above the head, and a phase
            // from 0 to 1 carries them once round.
            float a = (phase + i / 3f) * MathF.Tau;
            var c = new Vector2(MathF.Cos(a) * 20f, 104f + MathF.Sin(a) * 5f);
            float r = 4.5f + MathF.Sin(a) * 1.2f;
            for (int k = 0; k < 10; k++)
            {
                // Starts at the top tip and alternates outer and inner corners. At phase 0 the
                // first star is centred on (20, 104) with r = 4.5: its tip is at y = 108.5 and its
                // inner corners lie 2.025 out.
                float ang = MathF.PI / 2 + k * MathF.PI / 5;
                star[k] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * (k % 2 == 0 ? r : r * 0.45f);
            }
            p.DetailPolygon(star, Star);
        }
    }

    protected static void DrawSparks(CharacterPainter p, float phase)
    {
        // A fixed seed makes the same phase give the same picture; the jitter has just two
        // variants, switching above phase 0.25.
        var rng = new Random(phase > 0.25f ? 7 : 3);
        Span<Vector2> zig = stackalloc Vector2[4];
        for (int i = 0; i < 5; i++)
        {
            // Phase counts in radians here, doubled, so a phase of 1 turns the ring about 115
            // degrees, not a full circle.
            float a = i / 5f * MathF.Tau + phase * 2f;
            var c = new Vector2(MathF.Cos(a) * 34f, 52f + MathF.Sin(a) * 40f);
            for (int k = 0; k < 4; k++)
                zig[k] = c + new Vector2(MathF.Cos(a) * k * 5f + (k % 2 == 0 ? -3 : 3), MathF.Sin(a) * k * 5f + (float)rng.NextDouble() * 3f);
            p.DetailPath(zig, 1.6f, Spark);
        }
    }

    /// <summary>A pair of eyes, the far one a little smaller, looking ahead.</summary>
    protected static void DrawEyes(CharacterPainter p, Vector2 near, Vector2 far, float size, RunnerFace face, Color iris)
    {
        // The far eye goes first so that the near one covers it where they meet.
        DrawEye(p, far, size * 0.85f, face, iris);
        DrawEye(p, near, size, face, iris);
    }

    protected static void DrawEye(CharacterPainter p, Vector2 c, float size, RunnerFace face, Color iris)
    {
        switch (face)
        {
            case RunnerFace.Blink:
                p.DetailCapsule(c + new Vector2(-size * 0.8f, 0), c + new Vector2(size * 0.8f, 0), size * 0.28f, iris);
                break;
            case RunnerFace.Happy:
            {
                Span<Vector2> arc = stackalloc Vector2[5];
                for (int k = 0; k < 5; k++)
                {
                    // Sweeps 27 to 153 degrees, left to right, for an upward arch: the ends sit
                    // about 0.02 of size above the centre, the middle 0.4.
                    float a = MathF.PI * (0.15f + 0.7f * k / 4f);
                    arc[k] = c + new Vector2(-MathF.Cos(a) * size * 0.9f, MathF.Sin(a) * size * 0.7f - size * 0.3f);
                }
                p.DetailPath(arc, size * 0.3f, iris);
                break;
            }
            case RunnerFace.Dizzy:
                p.DetailCapsule(c + new Vector2(-size * 0.7f, -size * 0.7f), c + new Vector2(size * 0.7f, size * 0.7f), size * 0.26f, iris);
                p.DetailCapsule(c + new Vector2(-size * 0.7f, size * 0.7f), c + new Vector2(size * 0.7f, -size * 0.7f), size * 0.26f, iris);
                break;
            case RunnerFace.Shocked:
                p.DetailCircle(c, size * 1.05f, White);
                p.DetailCircle(c + new Vector2(size * 0.15f, 0), size * 0.38f, iris);
                break;
            case RunnerFace.Frozen:
                p.DetailEllipse(c, size * 0.7f, size * 0.9f, new Color(200, 240, 255));
                p.DetailCapsule(c + new Vector2(-size * 0.8f, size * 0.9f), c + new Vector2(size * 0.8f, size * 0.6f), size * 0.22f, iris);
                break;
            case RunnerFace.Focused:
                p.DetailEllipse(c, size * 0.72f, size * 0.95f, iris);
                p.DetailCapsule(c + new Vector2(-size * 0.9f, size * 1.15f), c + new Vector2(size * 0.9f, size * 0.8f), size * 0.22f, iris);
                p.DetailCircle(c + new Vector2(size * 0.25f, size * 0.35f), size * 0.28f, White);
                break;
            default:
                p.DetailEllipse(c, size * 0.72f, size, iris);
                p.DetailCircle(c + new Vector2(size * 0.25f, size * 0.38f), size * 0.3f, White);
                break;
        }
    }

    /// <summary>A limb of two parts with round ends.</summary>
    protected static void DrawLimb(CharacterPainter p, in Limb limb, float r, float shade)
    {
        // Both capsules are centred on the joint, so their round ends close the bend at any angle.
        // Details on a limb must be drawn after it, or the suit shapes erase them.
        p.SuitCapsule(limb.Root, limb.Joint, r, shade);
        p.SuitCapsule(limb.Joint, limb.End, r * 0.92f, shade);
    }
}

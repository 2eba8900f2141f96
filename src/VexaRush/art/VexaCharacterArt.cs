/*
 * Draws a slim, helmeted runner from one RunnerPose, layering far limbs, body, near leg, head and
 * near arm in that order. The arms, body and head are drawn inside WithLean callbacks; the legs
 * stay outside, so the lean doesn't swing them from the hip. When Portrait is set, the limbs are
 * skipped and a circle at the chest replaces the near arm.
 */
using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>
/// Vexa, the default runner: a slim racer in a round helmet with a wide visor and a swept-back crest, long legs
/// and a small pack on the back.
/// </summary>
public sealed class VexaCharacterArt : CharacterDesign
{
    public override string Id => "default";
    public override string DisplayName => "Vexa";
    /// <summary>
    /// The legs are 16 + 16 long, so a straight one ends at y = -1.
    /// </summary>
    protected override float HipHeight => 31f;
    protected override Vector2 BackPoint => new(-15f, 48f);
    public override Vector2 PortraitCentre => new(2f, 71f);

    protected override void DrawFigure(CharacterPainter p, in RunnerPose pose)
    {
        var hip = new Vector2(0, HipHeight);
        var shoulder = new Vector2(0, 55);
        // The lambdas need a copy, since an in parameter can't be captured.
        var pose2 = pose;
        if (!pose.Portrait)
        {
            // The pose angles are used unscaled here, so the legs take the full swing.
            var backLeg = Limb.Leg(hip + new Vector2(-3, 0), 16, 16, pose.HipBack, pose.KneeBack);
            WithLean(p, pose, () => DrawLimb(p, Limb.Arm(shoulder + new Vector2(-4, 0), 12, 12, pose2.ShoulderBack, pose2.ElbowBack), 4.5f, BACK));
            DrawLimb(p, backLeg, 5.8f, BACK);
            Shoe(p, backLeg, 0.75f);
        }

        WithLean(p, pose, () =>
        {
            // Pack, body, belt.
            p.SuitBox(new Vector2(-15, 47), new Vector2(9, 20), 4, DARK + 0.1f);
            p.SuitBox(new Vector2(0, 44), new Vector2(30, 30), 12, BASE);
            p.SuitBox(new Vector2(4, 48), new Vector2(14, 16), 7, LIGHT);
            p.DetailBox(new Vector2(0, 35), new Vector2(30, 4.5f), 2, Ink.WithAlpha(0.75f));
            p.DetailCircle(new Vector2(8, 35), 3.2f, Star);
        });

        if (!pose.Portrait)
        {
            var frontLeg = Limb.Leg(hip + new Vector2(3, 0), 16, 16, pose.HipFront, pose.KneeFront);
            DrawLimb(p, frontLeg, 6f, BASE);
            Shoe(p, frontLeg, 1f);
        }

        WithLean(p, pose2, () =>
        {
            float keep = p.Rotation;
            p.Rotation = keep - pose2.HeadTilt;
            var head = new Vector2(2, 75);
            // Crest swept back from the top of the helmet.
            Span<Vector2> crest = stackalloc Vector2[] { new(-2, 96), new(-26, 101), new(-20, 90), new(-14, 82) };
            // Goes before the helmet: the first and last corners lie within 21.5 of the head
            // centre, so the circle that follows overlaps the crest's root.
            p.SuitPolygon(crest, LIGHT);
            p.SuitCircle(head, 21.5f, BASE);
            p.SuitCircle(head + new Vector2(-6, 7), 11f, LIGHT);
            p.SuitCircle(head + new Vector2(-9, 11), 4.5f, SHINE);
            // Visor with the eyes behind the glass.
            p.DetailBox(head + new Vector2(9, -2), new Vector2(26, 18), 9, Glass);
            p.DetailBox(head + new Vector2(5, 4), new Vector2(10, 3), 1.5f, new Color(255, 255, 255, 70));
            // The eyes sit 5 to either side of the visor's centre, which is at x + 9 from the
            // head.
            DrawEyes(p, head + new Vector2(14, -2), head + new Vector2(4, -2), 4.2f, pose2.Face, Glow);
            // Ends the head tilt, so the arm below follows the lean alone.
            p.Rotation = keep;
            if (!pose2.Portrait)
                DrawLimb(p, Limb.Arm(shoulder + new Vector2(4, 0), 12, 12, pose2.ShoulderFront, pose2.ElbowFront), 4.8f, LIGHT);
            else
                p.SuitCircle(new Vector2(14, 42), 7f, LIGHT);
        });
    }

    /// <summary>
    /// Light 1 gives a pure Ink sole and a stripe alpha of 0.8; 0.75 mixes in a quarter of
    /// MetalDark and lowers the stripe to 0.6.
    /// </summary>
    private static void Shoe(CharacterPainter p, in Limb leg, float light)
    {
        var toe = leg.End + new Vector2(5, -1);
        p.DetailCapsule(leg.End + new Vector2(-3, -1), toe, 5f, Color.Lerp(Ink, MetalDark, 1f - light));
        p.DetailCapsule(leg.End + new Vector2(-1, 1), toe + new Vector2(1, 1), 1.4f, White.WithAlpha(0.8f * light));
    }
}

/*
 * Draws one character in each pose from suit shapes, which take the palette's colours, and detail
 * shapes, which keep their own in every palette. Later shapes cover earlier ones, so DrawFigure
 * works from the far side to the near: back arm and tail, back leg, torso, front leg, head, front
 * arm. Portrait poses get only torso and head. The atlas draws frames in parallel through one
 * design object, so pose data must stay in parameters and locals, not fields.
 */
using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>
/// Kiko: a small fox-like sprinter with a big round head, tall pointed ears, a cream muzzle and belly, short quick
/// legs and a bushy tail with a white tip.
/// </summary>
public sealed class KikoCharacterArt : CharacterDesign
{
    private static readonly Color InnerEar = new(255, 170, 186);
    private static readonly Color Eye = new(34, 26, 52);

    public override string Id => "kiko";
    public override string DisplayName => "Kiko";
    /// <summary>
    /// Equals the two leg segments, 13 + 12, so a leg hanging straight ends at height 0, the ground
    /// line; change them together.
    /// </summary>
    protected override float HipHeight => 25f;
    protected override Vector2 BackPoint => new(-12f, 42f);
    public override Vector2 PortraitCentre => new(3f, 79f);

    protected override void DrawFigure(CharacterPainter p, in RunnerPose pose)
    {
        var hip = new Vector2(0, HipHeight);
        var shoulder = new Vector2(1, 48);
        // A lambda can't capture an in parameter, so the ones below read this copy.
        var pose2 = pose;
        if (!pose.Portrait)
        {
            WithLean(p, pose, () =>
            {
                DrawLimb(p, Limb.Arm(shoulder + new Vector2(-3, 0), 9, 9, pose2.ShoulderBack, pose2.ElbowBack), 3.8f, BACK);
                Tail(p, pose2);
            });
            var backLeg = Limb.Leg(hip + new Vector2(-3, 0), 13, 12, pose.HipBack, pose.KneeBack);
            DrawLimb(p, backLeg, 4.6f, BACK);
            Foot(p, backLeg, 0.7f);
        }

        WithLean(p, pose, () =>
        {
            p.SuitEllipse(new Vector2(0, 39), 14.5f, 17f, BASE);
            p.DetailEllipse(new Vector2(5, 37), 8f, 11f, Cream);
        });

        // Legs stay outside WithLean, so the lean tips the upper body without swinging the feet
        // off their place.
        if (!pose.Portrait)
        {
            var frontLeg = Limb.Leg(hip + new Vector2(3, 0), 13, 12, pose.HipFront, pose.KneeFront);
            DrawLimb(p, frontLeg, 4.8f, BASE);
            Foot(p, frontLeg, 1f);
        }

        WithLean(p, pose2, () =>
        {
            // Only the head tilts: the rotation in force is saved here and put back before the
            // front arm is drawn, or the arm would tilt too.
            float keep = p.Rotation;
            p.Rotation = keep - pose2.HeadTilt;
            var head = new Vector2(3, 71);
            // Ears first, so the head covers their roots.
            Span<Vector2> backEar = stackalloc Vector2[] { new(-19, 80), new(-15, 113), new(-1, 90) };
            Span<Vector2> frontEar = stackalloc Vector2[] { new(5, 91), new(17, 116), new(24, 82) };
            p.SuitPolygon(backEar, BACK + 0.1f);
            p.SuitPolygon(frontEar, BASE);
            Span<Vector2> innerEar = stackalloc Vector2[] { new(9, 92), new(17, 109), new(20, 87) };
            p.DetailPolygon(innerEar, InnerEar);
            p.SuitCircle(head, 22.5f, BASE);
            p.SuitCircle(head + new Vector2(-7, 8), 10f, LIGHT);
            // Cheek tufts, muzzle and nose.
            Span<Vector2> tuft = stackalloc Vector2[] { new(-16, 62), new(-26, 56), new(-14, 54) };
            p.SuitPolygon(tuft, BASE);
            p.DetailEllipse(head + new Vector2(11, -9), 12f, 8.5f, Cream);
            p.DetailEllipse(head + new Vector2(22, -5), 3.6f, 2.8f, Eye);
            DrawEyes(p, head + new Vector2(13, 3), head + new Vector2(1, 3), 4.6f, pose2.Face, Eye);
            p.DetailEllipse(head + new Vector2(7, -6), 3.5f, 2f, Blush);
            p.Rotation = keep;
            if (!pose2.Portrait)
                DrawLimb(p, Limb.Arm(shoulder + new Vector2(3, 0), 9, 9, pose2.ShoulderFront, pose2.ElbowFront), 4f, LIGHT);
        });
    }

    private static void Tail(CharacterPainter p, in RunnerPose pose)
    {
        // The tail streams out behind more the faster the pose leans.
        float stream = Math.Clamp(pose.Lean * 3f, -0.3f, 1f);
        // At lean 0 the tip d is at (-34, 62); from a lean of 1/3 stream is 1 and the tip lies
        // lower and farther back, at (-48, 50).
        var a = new Vector2(-11, 30);
        var b = new Vector2(-24 - stream * 6, 36 + (1 - stream) * 4);
        var c = new Vector2(-33 - stream * 10, 48 - stream * 4);
        var d = new Vector2(-34 - stream * 14, 62 - stream * 12);
        p.SuitCapsule(a, b, 5.5f, BASE);
        p.SuitCapsule(b, c, 8f, BASE);
        p.SuitCapsule(c, d, 8.5f, LIGHT);
        p.DetailCircle(d + new Vector2(-1, 3), 6.5f, White);
    }

    private static void Foot(CharacterPainter p, in Limb leg, float light)
    {
        // Light 1 makes the front foot white; 0.7 leaves the back one 30 percent cream.
        p.DetailEllipse(leg.End + new Vector2(3, -1), 6.5f, 3.8f, Color.Lerp(Cream.WithAlpha(1f), White, light));
    }
}

/*
 * Draws a boxy robot from one RunnerPose, in figure units with y pointing up. DrawFigure works
 * from the far side to the near one: back arm and leg, body, front leg, then head and front arm.
 * Body, head and arms go through WithLean while the legs are drawn directly, and Limb turns the
 * pose angles into joint positions for both. A portrait leaves out the limbs and puts one circle
 * in place of the near arm.
 */
using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>
/// Rusty: a stocky robot, all boxes and rivets: a wide square body, a square head with one big lens, an antenna
/// with a light on top, short legs in heavy boots and thick piston arms with clamp hands.
/// </summary>
public sealed class RustyCharacterArt : CharacterDesign
{
    private static readonly Color Lens = new(255, 196, 64);
    private static readonly Color Lamp = new(255, 92, 72);

    public override string Id => "rusty";
    public override string DisplayName => "Rusty";
    /// <summary>
    /// A straight leg is 11 + 10 long, so it ends at y = 2, and Boot's centre, 2 lower, lands on y
    /// = 0.
    /// </summary>
    protected override float HipHeight => 23f;
    protected override Vector2 BackPoint => new(-24f, 44f);
    public override Vector2 PortraitCentre => new(0f, 72f);

    protected override void DrawFigure(CharacterPainter p, in RunnerPose pose)
    {
        var hip = new Vector2(0, HipHeight);
        var shoulder = new Vector2(0, 52);
        // An in parameter can't be captured by a lambda, so the callbacks read this copy.
        var pose2 = pose;
        if (!pose.Portrait)
        {
            WithLean(p, pose, () => Arm(p, Limb.Arm(shoulder + new Vector2(-6, 0), 11, 11, pose2.ShoulderBack * 0.8f, pose2.ElbowBack), BACK, 0.7f));
            // The angles are scaled down for a stiffer stride: a hip of 0.4 and a knee of 0.5
            // become 0.3 and 0.4, which puts the shin at 0.3 - 0.4 = -0.1.
            var backLeg = Limb.Leg(hip + new Vector2(-7, 0), 11, 10, pose.HipBack * 0.75f, pose.KneeBack * 0.8f);
            DrawLimb(p, backLeg, 7f, BACK);
            Boot(p, backLeg, 0.7f);
        }

        WithLean(p, pose, () =>
        {
            p.SuitBox(new Vector2(0, 41), new Vector2(48, 38), 7, BASE);
            p.SuitBox(new Vector2(-2, 27), new Vector2(44, 8), 3, BACK);
            // Chest plate with its lights.
            p.SuitBox(new Vector2(4, 44), new Vector2(28, 20), 4, LIGHT);
            p.DetailBox(new Vector2(4, 44), new Vector2(20, 12), 3, Glass);
            p.DetailCircle(new Vector2(-1, 44), 2.6f, new Color(120, 255, 150));
            p.DetailCircle(new Vector2(5, 44), 2.6f, Lens);
            p.DetailCircle(new Vector2(11, 44), 2.6f, Lamp);
            // The rivets sit inside the corners of the body box, which spans x -24..24 and y
            // 22..60.
            foreach (var r in new[] { new Vector2(-19, 55), new Vector2(19, 55), new Vector2(-19, 30), new Vector2(19, 30) })
                p.DetailCircle(r, 1.8f, MetalDark);
        });

        if (!pose.Portrait)
        {
            var frontLeg = Limb.Leg(hip + new Vector2(7, 0), 11, 10, pose.HipFront * 0.75f, pose.KneeFront * 0.8f);
            DrawLimb(p, frontLeg, 7.5f, BASE);
            Boot(p, frontLeg, 1f);
        }

        WithLean(p, pose2, () =>
        {
            // Kept so that the head tilt can be added to the current rotation and taken off again
            // before the arm.
            float keep = p.Rotation;
            p.Rotation = keep - pose2.HeadTilt;
            var head = new Vector2(1, 76);
            // Neck, antenna, head.
            p.SuitBox(new Vector2(0, 61), new Vector2(14, 6), 2, DARK + 0.1f);
            p.SuitCapsule(head + new Vector2(-6, 14), head + new Vector2(-11, 30), 1.8f, BACK);
            p.DetailCircle(head + new Vector2(-11, 31), 4.2f, Lamp);
            p.DetailCircle(head + new Vector2(-12, 32.5f), 1.5f, White.WithAlpha(0.8f));
            p.SuitBox(head, new Vector2(40, 30), 6, BASE);
            p.SuitBox(head + new Vector2(-4, 8), new Vector2(26, 7), 3, LIGHT);
            p.SuitBox(head + new Vector2(-21, -1), new Vector2(6, 14), 2, BACK);
            // One big lens, and a grille for a mouth.
            p.DetailCircle(head + new Vector2(8, 0), 10.5f, MetalDark);
            p.DetailCircle(head + new Vector2(8, 0), 8.5f, Glass);
            DrawEye(p, head + new Vector2(9, 0), 5.5f, pose2.Face, Lens);
            // The slots start 5 apart and are 2.4 wide, leaving gaps of 2.6.
            for (int i = 0; i < 3; i++)
                p.DetailBox(head + new Vector2(-8 + i * 5, -9), new Vector2(2.4f, 5), 1, Ink.WithAlpha(0.7f));
            // Without this the near arm would turn with the head.
            p.Rotation = keep;
            if (!pose2.Portrait)
                Arm(p, Limb.Arm(shoulder + new Vector2(6, 0), 11, 11, pose2.ShoulderFront * 0.8f, pose2.ElbowFront), LIGHT, 1f);
            else
                p.SuitCircle(new Vector2(20, 46), 8f, LIGHT);
        });
    }

    /// <summary>
    /// Shade colours the two capsules, while light sets only the clamp: 1 gives full Metal, 0.7
    /// stays nearer MetalDark.
    /// </summary>
    private static void Arm(CharacterPainter p, in Limb arm, float shade, float light)
    {
        p.SuitCapsule(arm.Root, arm.Joint, 6.2f, shade);
        p.SuitCapsule(arm.Joint, arm.End, 5f, shade);
        p.DetailCircle(arm.Joint, 2.6f, MetalDark);
        p.DetailCircle(arm.End, 5.2f, Color.Lerp(MetalDark, Metal, light));
        p.DetailCircle(arm.End, 2.2f, Ink);
    }

    /// <summary>
    /// Light dims the far boot: at 0.7 the trim's alpha is 0.42 instead of 0.6.
    /// </summary>
    private static void Boot(CharacterPainter p, in Limb leg, float light)
    {
        var c = leg.End + new Vector2(3, -2);
        p.DetailBox(c, new Vector2(20, 10), 3.5f, Color.Lerp(Ink, MetalDark, light));
        p.DetailBox(c + new Vector2(0, 3), new Vector2(16, 2.5f), 1, Metal.WithAlpha(0.6f * light));
    }
}

using System.Numerics;

namespace VexaRush.Art;

/// <summary>How a character's face looks in a frame.</summary>
public enum RunnerFace { Open, Blink, Happy, Dizzy, Shocked, Frozen, Focused }

/// <summary>
/// One frame's pose, the same for every character: the lean and bounce of the body, the angles of the legs and
/// arms (radians from hanging straight down, forward positive), squash and stretch, the face and the extras drawn
/// around the figure. Each character draws it in its own shape.
/// </summary>
public struct RunnerPose
{
    public RunnerPose() { }

    public float Lean;
    /// <summary>Raises the whole figure (figure units).</summary>
    public float Lift;
    /// <summary>Moves the whole figure along the ground (figure units).</summary>
    public float Shift;
    public Vector2 Squash = Vector2.One;
    public float HipFront, KneeFront, HipBack, KneeBack;
    public float ShoulderFront, ElbowFront, ShoulderBack, ElbowBack;
    public float HeadTilt;
    public RunnerFace Face;
    public bool Jetpack;
    public bool Sparks;
    public bool Stars;
    /// <summary>0..1: the phase of looping extras (stars, sparks).</summary>
    public float Phase;
    /// <summary>Pressed flat against a wall in front.</summary>
    public bool Splat;
    public float Opacity = 1f;
    /// <summary>A close-up of the head and shoulders.</summary>
    public bool Portrait;
}

/// <summary>The two joints of a limb, worked out from its angles.</summary>
public readonly record struct Limb(Vector2 Root, Vector2 Joint, Vector2 End)
{
    public static Limb From(Vector2 root, float upper, float lower, float angle, float bend)
    {
        var joint = root + new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * upper;
        float a2 = angle + bend;
        return new Limb(root, joint, joint + new Vector2(MathF.Sin(a2), -MathF.Cos(a2)) * lower);
    }

    /// <summary>A leg: the knee bends backward.</summary>
    public static Limb Leg(Vector2 hip, float upper, float lower, float angle, float knee) => From(hip, upper, lower, angle, -knee);

    /// <summary>An arm: the elbow bends forward.</summary>
    public static Limb Arm(Vector2 shoulder, float upper, float lower, float angle, float elbow) => From(shoulder, upper, lower, angle, elbow);
}

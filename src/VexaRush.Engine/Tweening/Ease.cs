namespace VexaRush.Engine.Tweening;

/// <summary>The standard easing curves.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Starts slow and speeds up, along a sine quarter-wave.</summary>
    InSine,
    /// <summary>Starts fast and slows into the end, along a sine quarter-wave.</summary>
    OutSine,
    /// <summary>Slow at both ends, fast in the middle, along a sine quarter-wave.</summary>
    InOutSine,
    /// <summary>Starts slow and speeds up, along t².</summary>
    InQuad,
    /// <summary>Starts fast and slows into the end, along t².</summary>
    OutQuad,
    /// <summary>Slow at both ends, fast in the middle, along t².</summary>
    InOutQuad,
    /// <summary>Starts slow and speeds up, along t³.</summary>
    InCubic,
    /// <summary>Starts fast and slows into the end, along t³.</summary>
    OutCubic,
    /// <summary>Slow at both ends, fast in the middle, along t³.</summary>
    InOutCubic,
    /// <summary>Starts slow and speeds up, along t⁴.</summary>
    InQuart,
    /// <summary>Starts fast and slows into the end, along t⁴.</summary>
    OutQuart,
    /// <summary>Slow at both ends, fast in the middle, along t⁴.</summary>
    InOutQuart,
    /// <summary>Starts slow and speeds up, along t⁵.</summary>
    InQuint,
    /// <summary>Starts fast and slows into the end, along t⁵.</summary>
    OutQuint,
    /// <summary>Slow at both ends, fast in the middle, along t⁵.</summary>
    InOutQuint,
    /// <summary>Starts slow and speeds up, along powers of two.</summary>
    InExpo,
    /// <summary>Starts fast and slows into the end, along powers of two.</summary>
    OutExpo,
    /// <summary>Slow at both ends, fast in the middle, along powers of two.</summary>
    InOutExpo,
    /// <summary>Starts slow and speeds up, along a quarter circle.</summary>
    InCirc,
    /// <summary>Starts fast and slows into the end, along a quarter circle.</summary>
    OutCirc,
    /// <summary>Slow at both ends, fast in the middle, along a quarter circle.</summary>
    InOutCirc,
    /// <summary>Pulls back by about 10% before moving to the end.</summary>
    InBack,
    /// <summary>Starts fast, overshoots the end by about 10% and settles back.</summary>
    OutBack,
    /// <summary>Pulls back at the start and overshoots at the end.</summary>
    InOutBack,
    /// <summary>Swings around the start like a spring, growing, then snaps to the end.</summary>
    InElastic,
    /// <summary>Overshoots the end and swings around it like a spring until it settles.</summary>
    OutElastic,
    /// <summary>Springs away from the start and springs to rest on the end.</summary>
    InOutElastic,
    /// <summary>Bounces away from the start before moving to the end (OutBounce mirrored).</summary>
    InBounce,
    /// <summary>Arrives like a dropped ball, bouncing to rest on the end value.</summary>
    OutBounce,
    /// <summary>Bounces away from the start and bounces to rest on the end.</summary>
    InOutBounce,
}

/// <summary>Evaluates easing curves: 0 at t = 0, 1 at t = 1.</summary>
public static class Easing
{
    private const float Back = 1.70158f;

    /// <summary>The curve's progress at <paramref name="t"/> (clamped to 0..1); Back and Elastic go outside 0..1 on the way.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float pi = MathF.PI;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * pi / 2);
            case Ease.OutSine: return MathF.Sin(t * pi / 2);
            case Ease.InOutSine: return -(MathF.Cos(pi * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1 - MathF.Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * t * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 5) / 2;
            case Ease.InExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t == 0 || t == 1) return t;
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2;
            case Ease.InBack: return (Back + 1) * t * t * t - Back * t * t;
            case Ease.OutBack: return 1 + (Back + 1) * MathF.Pow(t - 1, 3) + Back * MathF.Pow(t - 1, 2);
            case Ease.InOutBack:
            {
                const float c2 = Back * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            }
            case Ease.InElastic:
                if (t == 0 || t == 1) return t;
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * pi / 3));
            case Ease.OutElastic:
                if (t == 0 || t == 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * pi / 3)) + 1;
            case Ease.InOutElastic:
                if (t == 0 || t == 1) return t;
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * (2 * pi / 4.5f))) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * (2 * pi / 4.5f)) / 2 + 1;
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}

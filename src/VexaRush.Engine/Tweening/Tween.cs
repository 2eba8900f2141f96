using System.Numerics;

namespace VexaRush.Engine.Tweening;

/// <summary>A value eased from a start to an end over a duration and written through a setter.</summary>
public sealed class Tween<T> : TweenBase
{
    private readonly Func<T>? getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly float duration;
    private T from;

    internal Tween(Func<T>? getter, T from, T to, float duration, Action<T> setter, Func<T, T, float, T> lerp)
    {
        this.getter = getter;
        this.from = from;
        To = to;
        this.duration = Math.Max(0, duration);
        this.setter = setter;
        this.lerp = lerp;
    }

    public T To { get; }
    public T From => from;
    public override float Duration => duration;

    protected override void OnStart()
    {
        // A tween made from a getter starts wherever the value is when it first moves.
        if (getter != null) from = getter();
    }

    protected override void Apply(float loopTime)
    {
        float p = duration <= 0 ? 1f : loopTime / duration;
        setter(lerp(from, To, Easing.Evaluate(Ease, p)));
    }
}

/// <summary>Makes tweens of the common value kinds.</summary>
public static class Tween
{
    public static Tween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        new(getter, getter(), to, duration, setter, static (a, b, t) => a + (b - a) * t);
    public static Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        new(getter, getter(), to, duration, setter, static (a, b, t) => a + (b - a) * t);
    public static Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        new(getter, getter(), to, duration, setter, static (a, b, t) => a + (b - a) * t);
    public static Tween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        new(getter, getter(), to, duration, setter, LerpColor);

    public static Tween<float> Value(float from, float to, float duration, Action<float> setter) =>
        new(null, from, to, duration, setter, static (a, b, t) => a + (b - a) * t);
    public static Tween<Vector2> Value(Vector2 from, Vector2 to, float duration, Action<Vector2> setter) =>
        new(null, from, to, duration, setter, static (a, b, t) => a + (b - a) * t);
    public static Tween<Color> Value(Color from, Color to, float duration, Action<Color> setter) =>
        new(null, from, to, duration, setter, LerpColor);

    // Unclamped so that overshooting eases (back, elastic) are kept within the byte range only.
    private static Color LerpColor(Color a, Color b, float t)
    {
        static byte L(byte x, byte y, float t) => (byte)Math.Clamp((int)MathF.Round(x + (y - x) * t), 0, 255);
        return new Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }
}

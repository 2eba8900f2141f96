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

    /// <summary>The value the tween ends on.</summary>
    public T To { get; }
    /// <summary>The value the tween starts from; for a tween made from a getter, read when it first moves.</summary>
    public T From => from;
    /// <inheritdoc/>
    public override float Duration => duration;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        // A tween made from a getter starts wherever the value is when it first moves.
        if (getter != null) from = getter();
    }

    /// <inheritdoc/>
    protected override void Apply(float loopTime)
    {
        float p = duration <= 0 ? 1f : loopTime / duration;
        setter(lerp(from, To, Easing.Evaluate(Ease, p)));
    }
}

/// <summary>Makes tweens of the common value kinds.</summary>
public static class Tween
{
    /// <summary>Eases a number from its value when the tween first moves to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        new(getter, getter(), to, duration, setter, static (a, b, t) => a + (b - a) * t);
    /// <summary>Eases a 2D vector from its value when the tween first moves to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        new(getter, getter(), to, duration, setter, static (a, b, t) => a + (b - a) * t);
    /// <summary>Eases a 3D vector from its value when the tween first moves to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        new(getter, getter(), to, duration, setter, static (a, b, t) => a + (b - a) * t);
    /// <summary>Eases a colour (each channel, alpha included) from its value when the tween first moves to <paramref name="to"/>.</summary>
    public static Tween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        new(getter, getter(), to, duration, setter, LerpColor);

    /// <summary>Eases a number between two fixed values over <paramref name="duration"/> seconds, handing each value to <paramref name="setter"/>.</summary>
    public static Tween<float> Value(float from, float to, float duration, Action<float> setter) =>
        new(null, from, to, duration, setter, static (a, b, t) => a + (b - a) * t);
    /// <summary>Eases a 2D vector between two fixed values over <paramref name="duration"/> seconds.</summary>
    public static Tween<Vector2> Value(Vector2 from, Vector2 to, float duration, Action<Vector2> setter) =>
        new(null, from, to, duration, setter, static (a, b, t) => a + (b - a) * t);
    /// <summary>Eases a colour between two fixed values over <paramref name="duration"/> seconds.</summary>
    public static Tween<Color> Value(Color from, Color to, float duration, Action<Color> setter) =>
        new(null, from, to, duration, setter, LerpColor);

    // Unclamped so that overshooting eases (back, elastic) are kept within the byte range only.
    private static Color LerpColor(Color a, Color b, float t)
    {
        static byte L(byte x, byte y, float t) => (byte)Math.Clamp((int)MathF.Round(x + (y - x) * t), 0, 255);
        return new Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }
}

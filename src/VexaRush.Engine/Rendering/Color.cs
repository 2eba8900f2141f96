namespace VexaRush.Engine;

/// <summary>An 8-bit-per-channel colour with straight alpha.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Opaque white: the neutral tint.</summary>
    public static readonly Color White = new(255, 255, 255);
    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>Fully transparent; renderers skip what is drawn in it.</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    /// <summary>The engine's red (230, 41, 55).</summary>
    public static readonly Color Red = new(230, 41, 55);
    /// <summary>The engine's green (0, 200, 90).</summary>
    public static readonly Color Green = new(0, 200, 90);
    /// <summary>The engine's blue (0, 121, 241).</summary>
    public static readonly Color Blue = new(0, 121, 241);
    /// <summary>The engine's yellow (253, 210, 0).</summary>
    public static readonly Color Yellow = new(253, 210, 0);
    /// <summary>A mid grey (130, 130, 130).</summary>
    public static readonly Color Gray = new(130, 130, 130);

    /// <summary>From components in 0..1.</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        // Reads two hex digits at i: in "#FF8000", P(2) reads "80" and gives 128. Non-hex digits
        // throw FormatException.
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return h.Length switch
        {
            6 => new Color(P(0), P(2), P(4)),
            8 => new Color(P(0), P(2), P(4), P(6)),
            _ => throw new FormatException($"Not a colour: {hex}"),
        };
    }

    /// <summary>"#RRGGBB" when opaque, else "#RRGGBBAA"; <see cref="FromHex"/> reads either back.</summary>
    public string ToHex() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    /// <summary>This colour with its alpha multiplied by <paramref name="alpha"/> (0..1), for fading.</summary>
    public Color WithAlpha(float alpha) => this with { A = ToByte(alpha * (A / 255f)) };
    /// <summary>This colour with its alpha replaced by <paramref name="a"/>.</summary>
    public Color WithAlphaByte(byte a) => this with { A = a };

    /// <summary>Multiplies two colours channel by channel (a tint).</summary>
    public Color Multiply(Color o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    /// <summary>The colour <paramref name="t"/> (clamped to 0..1) of the way from <paramref name="a"/> to <paramref name="b"/>, alpha included.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps each channel between its two ends, so the byte casts cannot overflow. Halfway from
        // 0 to 255 gives 127.
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>This colour moved <paramref name="amount"/> (0..1) of the way to black, alpha kept.</summary>
    public Color Darken(float amount) => Lerp(this, Black with { A = A }, amount);
    /// <summary>This colour moved <paramref name="amount"/> (0..1) of the way to white, alpha kept.</summary>
    public Color Lighten(float amount) => Lerp(this, White with { A = A }, amount);

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

namespace VexaRush.Art.Audio;

/// <summary>The building blocks of the game's sounds: pitches, waves, envelopes and noise.</summary>
public static class Synth
{
    public const int RATE = 44100;

    /// <summary>Frequency of a MIDI note (69 is A4 at 440 Hz).</summary>
    public static double Hz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>Samples in a stretch of seconds.</summary>
    public static int Frames(double seconds) => (int)Math.Round(seconds * RATE);

    public static double Sine(double phase) => Math.Sin(2.0 * Math.PI * phase);

    public static double Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return p < 0.5 ? 4.0 * p - 1.0 : 3.0 - 4.0 * p;
    }

    /// <summary>A band-limited sawtooth: the jump at each cycle is smoothed over one sample (polyBLEP).</summary>
    public static double Saw(double phase, double dt)
    {
        double p = phase - Math.Floor(phase);
        return 2.0 * p - 1.0 - PolyBlep(p, dt);
    }

    /// <summary>A band-limited pulse wave of the given duty (0.5 is a square), centred on zero.</summary>
    public static double Pulse(double phase, double dt, double duty = 0.5)
    {
        double p = phase - Math.Floor(phase);
        double q = p + (1.0 - duty);
        q -= Math.Floor(q);
        double v = p < duty ? 1.0 : -1.0;
        // A pulse that is high for less than half its cycle sits below zero on average; lifted back, it carries no offset.
        return v + PolyBlep(p, dt) - PolyBlep(q, dt) - (2.0 * duty - 1.0);
    }

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1.0; }
        if (t > 1.0 - dt) { t = (t - 1.0) / dt; return t * t + t + t + 1.0; }
        return 0.0;
    }

    /// <summary>A percussive envelope: a linear rise over <paramref name="attack"/>, then an exponential fall.</summary>
    public static double Perc(double t, double attack, double decay)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return Math.Exp(-(t - attack) / decay);
    }

    /// <summary>A held note: rise, fall to the sustain level, hold until <paramref name="length"/>, then release.</summary>
    public static double Adsr(double t, double length, double attack, double decay, double sustain, double release)
    {
        if (t < 0) return 0;
        double level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1.0 - (1.0 - sustain) * ((t - attack) / decay);
        else level = sustain;
        if (t > length)
        {
            double held = Adsr(length, length + 1, attack, decay, sustain, release);
            double r = (t - length) / release;
            return r >= 1 ? 0 : held * (1.0 - r) * (1.0 - r);
        }
        return level;
    }

    /// <summary>Smooth 0 to 1 over the stretch, for fades and sweeps.</summary>
    public static double Smooth(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    public static double Lerp(double a, double b, double t) => a + (b - a) * t;
}

/// <summary>White noise from a fixed seed, so a sound comes out the same every time it is made.</summary>
public sealed class Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (double)uint.MaxValue * 2.0 - 1.0;
    }
}

/// <summary>
/// A state-variable filter (the trapezoidal form, stable when its cutoff moves every sample), giving
/// low-pass, band-pass and high-pass outputs of one input.
/// </summary>
public sealed class Svf
{
    private double ic1, ic2;

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    /// <param name="resonance">0 is flat; towards 1 rings at the cutoff.</param>
    public void Process(double x, double cutoff, double resonance = 0.1)
    {
        cutoff = Math.Clamp(cutoff, 20, Synth.RATE * 0.45);
        double g = Math.Tan(Math.PI * cutoff / Synth.RATE);
        double k = 2.0 - 2.0 * Math.Clamp(resonance, 0, 0.98);
        double a1 = 1.0 / (1.0 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }
}

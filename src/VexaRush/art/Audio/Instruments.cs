using static VexaRush.Art.Audio.Synth;

namespace VexaRush.Art.Audio;

/// <summary>
/// The game's one palette of timbres: a pluck, a bell, a bass, a pad, a lead and a small drum kit. The music
/// plays them and the effects are built from them, so that both sound like the same game.
/// </summary>
public static class Instruments
{
    /// <summary>A bright plucked string: saw and narrow pulse through a low-pass that closes quickly.</summary>
    public static void Pluck(Mix mix, int start, double freq, double length, double gain, double brightness = 1.0)
    {
        var filter = new Svf();
        double dt = freq / RATE, phase = 0;
        int frames = Frames(length + 0.3);
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)RATE;
            double osc = 0.6 * Saw(phase, dt) + 0.4 * Pulse(phase * 1.003, dt, 0.3);
            phase += dt;
            filter.Process(osc, freq * 1.5 + 5200 * brightness * Math.Exp(-t / 0.09), 0.2);
            mix.Add(start + i, filter.Low * gain * Adsr(t, length, 0.003, 0.16, 0.3, 0.12));
        }
    }

    /// <summary>A glassy bell: a sine whose phase is bent by a second sine at twice its frequency, the bend fading.</summary>
    public static void Bell(Mix mix, int start, double freq, double length, double gain, double decay = 0.45)
    {
        int frames = Frames(length + decay * 3);
        double pc = 0, pm = 0, dc = freq / RATE, dm = 2.0 * freq / RATE;
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)RATE;
            double index = 2.2 * Math.Exp(-t / 0.12) + 0.35;
            double v = Math.Sin(2 * Math.PI * pc + index * Sine(pm)) + 0.18 * Sine(pc * 3.0);
            pc += dc; pm += dm;
            double env = Perc(t, 0.002, decay) * (t > length ? Math.Max(0, 1 - (t - length) / (decay * 3)) : 1);
            mix.Add(start + i, v * env * gain);
        }
    }

    /// <summary>A round bass: triangle with a sine under it, gently driven.</summary>
    public static void Bass(Mix mix, int start, double freq, double length, double gain)
    {
        int frames = Frames(length + 0.06);
        double dt = freq / RATE, phase = 0;
        var filter = new Svf();
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)RATE;
            double osc = 0.7 * Triangle(phase) + 0.5 * Sine(phase) + 0.2 * Saw(phase, dt);
            phase += dt;
            filter.Process(osc, 900 + 1400 * Math.Exp(-t / 0.05), 0.15);
            double v = Math.Tanh(1.6 * filter.Low) / Math.Tanh(1.6);
            mix.Add(start + i, v * gain * Adsr(t, length, 0.006, 0.12, 0.75, 0.05));
        }
    }

    /// <summary>A soft pad: three detuned saws through a slowly breathing low-pass, slow to rise and to fade.</summary>
    public static void Pad(Mix mix, int start, double freq, double length, double gain)
    {
        int frames = Frames(length + 0.6);
        var filter = new Svf();
        double[] detune = { 0.9959, 1.0, 1.0041 };
        var phases = new double[3];
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)RATE;
            double osc = 0;
            for (int k = 0; k < 3; k++)
            {
                double dt = freq * detune[k] / RATE;
                osc += Saw(phases[k], dt);
                phases[k] += dt;
            }
            filter.Process(osc / 3, 800 + 350 * Math.Sin(2 * Math.PI * 0.35 * t), 0.1);
            mix.Add(start + i, filter.Low * gain * Adsr(t, length, 0.3, 0.6, 0.8, 0.6));
        }
    }

    /// <summary>A singing lead: square and saw, a touch of vibrato once the note has settled.</summary>
    public static void Lead(Mix mix, int start, double freq, double length, double gain)
    {
        int frames = Frames(length + 0.1);
        var filter = new Svf();
        double phase = 0;
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)RATE;
            double vibrato = Smooth((t - 0.12) / 0.2) * 0.004 * Math.Sin(2 * Math.PI * 5.5 * t);
            double dt = freq * (1 + vibrato) / RATE;
            double osc = 0.55 * Pulse(phase, dt) + 0.45 * Saw(phase, dt);
            phase += dt;
            filter.Process(osc, 2600, 0.15);
            mix.Add(start + i, filter.Low * gain * Adsr(t, length, 0.012, 0.1, 0.7, 0.08));
        }
    }

    /// <summary>A kick: a sine falling fast from 155 to 45 Hz, with a short click on top.</summary>
    public static void Kick(Mix mix, int start, double gain)
    {
        int frames = Frames(0.42);
        double phase = 0;
        var noise = new Noise(0x4B1C);
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)RATE;
            phase += (45 + 110 * Math.Exp(-t / 0.035)) / RATE;
            double body = Sine(phase) * Perc(t, 0.0015, 0.16);
            double click = noise.Next() * Perc(t, 0.0005, 0.003) * 0.3;
            mix.Add(start + i, (body + click) * gain);
        }
    }

    /// <summary>A snare: band-passed noise over a short 190 Hz tone.</summary>
    public static void Snare(Mix mix, int start, double gain)
    {
        int frames = Frames(0.3);
        var noise = new Noise(0x5A3E);
        var filter = new Svf();
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)RATE;
            filter.Process(noise.Next(), 1900, 0.3);
            double v = filter.Band * 1.6 * Perc(t, 0.001, 0.075) + 0.45 * Math.Sin(2 * Math.PI * 190 * t) * Perc(t, 0.001, 0.045);
            mix.Add(start + i, v * gain);
        }
    }

    /// <summary>A hi-hat: high-passed noise, closed (short) or open.</summary>
    public static void Hat(Mix mix, int start, double gain, bool open = false)
    {
        double decay = open ? 0.11 : 0.022;
        int frames = Frames(decay * 6);
        var noise = new Noise((uint)(0x4A7 + start));
        var filter = new Svf();
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)RATE;
            filter.Process(noise.Next(), 7500, 0.2);
            mix.Add(start + i, filter.High * Perc(t, 0.0008, decay) * gain);
        }
    }
}

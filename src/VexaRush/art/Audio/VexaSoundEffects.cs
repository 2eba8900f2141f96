using static VexaRush.Art.Audio.Instruments;
using static VexaRush.Art.Audio.Synth;

namespace VexaRush.Art.Audio;

/// <summary>
/// How each of the game's sound effects is made. Tuned pitches stay in C major, the key of the music; the
/// effects borrow the music's pluck, bell and drums so that the game has one voice.
/// </summary>
public static class VexaSoundEffects
{
    // Seconds rendered past a loop's length and folded back over its start.
    private const double LOOP_CROSSFADE = 0.12;

    private static int N(string note) => Song.Midi(note);

    public static Mix Make(VexaSound sound) => sound switch
    {
        VexaSound.Jump => Jump(),
        VexaSound.HitWall => HitWall(),
        VexaSound.JetpackPlatformLoop => JetpackPlatformLoop(),
        VexaSound.JetpackPowerupLoop => JetpackPowerupLoop(),
        VexaSound.BoostLoop => BoostLoop(),
        VexaSound.BeamShot => BeamShot(),
        VexaSound.BeamHit => BeamHit(),
        VexaSound.TrapHit => TrapHit(),
        VexaSound.Finishing => Finishing(),
        VexaSound.PowerUpPickup => PowerUpPickup(),
        VexaSound.PowerUpReceive => PowerUpReceive(),
        VexaSound.MissileLaunch => MissileLaunch(),
        VexaSound.MissileExplosion => Explosion(1.3, 0x3151, 1.0),
        VexaSound.DroneExplosion => DroneExplosion(),
        VexaSound.PlatformCollapse => PlatformCollapse(),
        VexaSound.Countdown => Countdown(),
        VexaSound.Transition => Transition(),
        VexaSound.MatchFound => MatchFound(),
        VexaSound.CharacterChanged => CharacterChanged(),
        VexaSound.ColourChanged => ColourChanged(),
        VexaSound.ButtonPress => ButtonPress(),
        VexaSound.Winner => Winner(),
        VexaSound.Loser => Loser(),
        _ => throw new ArgumentOutOfRangeException(nameof(sound)),
    };

    private static Mix Clip(double seconds) => new(Frames(seconds));

    /// <summary>A springy rise from C5 to G5 with a puff of air.</summary>
    private static Mix Jump()
    {
        var mix = Clip(0.26);
        var filter = new Svf();
        var noise = new Noise(0x1A);
        double phase = 0;
        for (int i = 0; i < mix.Length; i++)
        {
            double t = i / (double)RATE;
            double freq = Hz(N("C5")) * Math.Pow(Hz(N("G5")) / Hz(N("C5")), Smooth(t / 0.11));
            double dt = freq / RATE;
            phase += dt;
            filter.Process(Pulse(phase, dt, 0.25), 3200, 0.1);
            double puff = noise.Next() * Perc(t, 0.002, 0.03) * 0.25;
            mix.Add(i, (filter.Low * 0.8 + puff) * Perc(t, 0.004, 0.09));
        }
        return mix;
    }

    /// <summary>A soft body thud and a crunch.</summary>
    private static Mix HitWall()
    {
        var mix = Clip(0.4);
        var noise = new Noise(0x2B);
        var filter = new Svf();
        double phase = 0;
        for (int i = 0; i < mix.Length; i++)
        {
            double t = i / (double)RATE;
            phase += (50 + 110 * Math.Exp(-t / 0.03)) / RATE;
            filter.Process(noise.Next(), 1400 * Math.Exp(-t / 0.08) + 200, 0.2);
            mix.Add(i, Sine(phase) * Perc(t, 0.001, 0.09) + filter.Low * 1.3 * Perc(t, 0.001, 0.06));
        }
        return mix;
    }

    /// <summary>The little lift that carries a runner back up: a hovering hum on C3 and G3 with a light hiss.</summary>
    private static Mix JetpackPlatformLoop()
    {
        double length = 1.0;
        var mix = Clip(length + LOOP_CROSSFADE);
        var noise = new Noise(0x3C);
        var hum = new Svf();
        var hiss = new Svf();
        double p1 = 0, p2 = 0;
        for (int i = 0; i < mix.Length; i++)
        {
            double t = i / (double)RATE;
            double d1 = Hz(N("C3")) / RATE, d2 = Hz(N("G3")) * 1.002 / RATE;
            p1 += d1; p2 += d2;
            hum.Process(0.6 * Pulse(p1, d1, 0.4) + 0.4 * Pulse(p2, d2, 0.4), 700, 0.2);
            hiss.Process(noise.Next(), 2500 + 600 * Math.Sin(2 * Math.PI * 4 * t), 0.3);
            double tremolo = 0.85 + 0.15 * Math.Sin(2 * Math.PI * 8 * t);
            mix.Add(i, hum.Low * tremolo * 0.8 + hiss.Band * 0.35);
        }
        return mix.FoldToLoop(Frames(LOOP_CROSSFADE));
    }

    /// <summary>The jetpack power-up: a roaring flame, low-passed noise that swells twice a second, over a rumble.</summary>
    private static Mix JetpackPowerupLoop()
    {
        double length = 1.0;
        var mix = Clip(length + LOOP_CROSSFADE);
        var noise = new Noise(0x4D);
        var roar = new Svf();
        var crackle = new Noise(0x4E);
        double phase = 0;
        for (int i = 0; i < mix.Length; i++)
        {
            double t = i / (double)RATE;
            double swell = 0.8 + 0.2 * Math.Sin(2 * Math.PI * 2 * t);
            roar.Process(noise.Next(), 650 + 350 * swell, 0.35);
            phase += Hz(N("C2")) / RATE;
            double pop = crackle.Next() > 0.9985 ? 0.6 : 0;
            mix.Add(i, roar.Low * 1.6 * swell + 0.35 * Triangle(phase) + pop * roar.Band);
        }
        return mix.FoldToLoop(Frames(LOOP_CROSSFADE));
    }

    /// <summary>A boost: rushing wind over a bright fifth (C5, G5) that shimmers quickly.</summary>
    private static Mix BoostLoop()
    {
        double length = 1.0;
        var mix = Clip(length + LOOP_CROSSFADE);
        var noise = new Noise(0x5F);
        var wind = new Svf();
        var tone = new Svf();
        double p1 = 0, p2 = 0;
        for (int i = 0; i < mix.Length; i++)
        {
            double t = i / (double)RATE;
            wind.Process(noise.Next(), 1800 + 900 * Math.Sin(2 * Math.PI * 1 * t), 0.5);
            double d1 = Hz(N("C5")) / RATE, d2 = Hz(N("G5")) / RATE;
            p1 += d1; p2 += d2;
            tone.Process(Saw(p1, d1) + Saw(p2, d2), 2400, 0.1);
            double shimmer = 0.6 + 0.4 * Math.Sin(2 * Math.PI * 12 * t);
            mix.Add(i, wind.Band * 0.9 + tone.Low * 0.28 * shimmer);
        }
        return mix.FoldToLoop(Frames(LOOP_CROSSFADE));
    }

    /// <summary>The freeze beam leaving: a quick falling zap with an icy bell on E6.</summary>
    private static Mix BeamShot()
    {
        var mix = Clip(0.6);
        var filter = new Svf();
        double phase = 0;
        for (int i = 0; i < Frames(0.3); i++)
        {
            double t = i / (double)RATE;
            double freq = 1700 * Math.Exp(-t / 0.07) + 380;
            double dt = freq / RATE;
            phase += dt;
            filter.Process(Pulse(phase, dt, 0.5), 4000, 0.3);
            mix.Add(i, filter.Low * 0.7 * Perc(t, 0.002, 0.08));
        }
        Bell(mix, Frames(0.01), Hz(N("E6")), 0.05, 0.35, 0.12);
        return mix;
    }

    /// <summary>Being frozen: a fast glassy run C6 E6 G6 C7 over crackling frost.</summary>
    private static Mix BeamHit()
    {
        var mix = Clip(0.9);
        string[] notes = { "C6", "E6", "G6", "C7" };
        for (int k = 0; k < notes.Length; k++) Bell(mix, Frames(k * 0.045), Hz(N(notes[k])), 0.05, 0.3, 0.14);
        var noise = new Noise(0x6A);
        var frost = new Svf();
        for (int i = 0; i < Frames(0.6); i++)
        {
            double t = i / (double)RATE;
            frost.Process(noise.Next(), 6000, 0.2);
            mix.Add(i, frost.High * 0.4 * Perc(t, 0.01, 0.15));
        }
        return mix;
    }

    /// <summary>A trap snapping shut: a metallic ring on an inharmonic bell, a snap and a thud.</summary>
    private static Mix TrapHit()
    {
        var mix = Clip(0.7);
        var noise = new Noise(0x7B);
        var snap = new Svf();
        double pa = 0, pb = 0, pc = 0;
        for (int i = 0; i < Frames(0.6); i++)
        {
            double t = i / (double)RATE;
            pa += Hz(N("C5")) / RATE; pb += Hz(N("C5")) * 2.76 / RATE; pc += (55 + 90 * Math.Exp(-t / 0.03)) / RATE;
            snap.Process(noise.Next(), 2600, 0.6);
            double ring = (Sine(pa) + 0.6 * Sine(pb)) * Perc(t, 0.001, 0.16) * 0.45;
            mix.Add(i, ring + snap.Band * Perc(t, 0.0005, 0.025) * 1.5 + Sine(pc) * Perc(t, 0.001, 0.08) * 0.8);
        }
        return mix;
    }

    /// <summary>Crossing the line: a plucked run up the C major chord.</summary>
    private static Mix Finishing()
    {
        var mix = Clip(1.0);
        string[] notes = { "C5", "E5", "G5", "C6" };
        for (int k = 0; k < notes.Length; k++) Pluck(mix, Frames(k * 0.07), Hz(N(notes[k])), k == 3 ? 0.35 : 0.08, 0.5);
        Bell(mix, Frames(0.21), Hz(N("C6")), 0.2, 0.3, 0.25);
        return mix;
    }

    /// <summary>Touching a box: two quick bell notes, C6 then G6.</summary>
    private static Mix PowerUpPickup()
    {
        var mix = Clip(0.45);
        Bell(mix, 0, Hz(N("C6")), 0.04, 0.45, 0.08);
        Bell(mix, Frames(0.06), Hz(N("G6")), 0.05, 0.45, 0.1);
        return mix;
    }

    /// <summary>The power-up arriving in the slot: a sparkling G major arpeggio with a pluck under it.</summary>
    private static Mix PowerUpReceive()
    {
        var mix = Clip(0.8);
        string[] notes = { "G5", "B5", "D6", "G6" };
        for (int k = 0; k < notes.Length; k++) Bell(mix, Frames(k * 0.05), Hz(N(notes[k])), 0.05, 0.3, 0.15);
        Pluck(mix, 0, Hz(N("G4")), 0.12, 0.35, 0.6);
        return mix;
    }

    /// <summary>A missile leaving: a whoosh of band-passed noise sweeping up, on a rumble.</summary>
    private static Mix MissileLaunch()
    {
        var mix = Clip(0.9);
        var noise = new Noise(0x8C);
        var whoosh = new Svf();
        double phase = 0;
        for (int i = 0; i < mix.Length; i++)
        {
            double t = i / (double)RATE;
            double x = t / 0.85;
            whoosh.Process(noise.Next(), 350 * Math.Pow(9, Smooth(x)), 0.45);
            phase += (70 + 40 * x) / RATE;
            double env = Smooth(t / 0.08) * (1 - Smooth((t - 0.35) / 0.5));
            mix.Add(i, (whoosh.Band * 1.4 + 0.3 * Triangle(phase)) * env);
        }
        return mix;
    }

    /// <summary>A boom: noise whose low-pass closes as it dies away, a deep thump, and crackles.</summary>
    private static Mix Explosion(double seconds, uint seed, double size)
    {
        var mix = Clip(seconds);
        var noise = new Noise(seed);
        var crackles = new Noise(seed + 1);
        var body = new Svf();
        double phase = 0;
        for (int i = 0; i < mix.Length; i++)
        {
            double t = i / (double)RATE;
            body.Process(noise.Next(), 200 + 3200 * Math.Exp(-t / (0.12 * size)), 0.15);
            phase += (34 + 60 * Math.Exp(-t / 0.06)) / RATE;
            double crackle = crackles.Next() > 0.997 - 0.002 * Math.Exp(-t / 0.3) ? crackles.Next() * 0.5 : 0;
            double v = body.Low * 1.5 * Perc(t, 0.002, 0.32 * size) + Sine(phase) * Perc(t, 0.002, 0.22 * size) + crackle * Perc(t, 0, 0.25);
            mix.Add(i, v);
        }
        return mix;
    }

    /// <summary>A drone going off: an electric buzz that shorts out into a smaller boom.</summary>
    private static Mix DroneExplosion()
    {
        var mix = Explosion(1.0, 0x9D, 0.7);
        var buzz = new Svf();
        double phase = 0;
        for (int i = 0; i < Frames(0.35); i++)
        {
            double t = i / (double)RATE;
            double freq = Hz(N("C4")) * (1 + 0.3 * Math.Sin(2 * Math.PI * 30 * t));
            double dt = freq / RATE;
            phase += dt;
            buzz.Process(Pulse(phase, dt, 0.5), 2200, 0.4);
            mix.Add(i, buzz.Low * 0.55 * Perc(t, 0.002, 0.1));
        }
        return mix;
    }

    /// <summary>A platform giving way: a low rumble full of falling pebbles, sinking in pitch.</summary>
    private static Mix PlatformCollapse()
    {
        var mix = Clip(1.1);
        var noise = new Noise(0xAE);
        var pebbles = new Noise(0xAF);
        var rumble = new Svf();
        for (int i = 0; i < mix.Length; i++)
        {
            double t = i / (double)RATE;
            rumble.Process(noise.Next(), 520 - 300 * t / 1.1, 0.25);
            mix.Add(i, rumble.Low * 1.8 * Smooth(t / 0.05) * Math.Exp(-t / 0.45));
        }
        // Pebbles: short knocks at random moments and pitches, fewer as the fall ends.
        for (int k = 0; k < 26; k++)
        {
            double at = Math.Pow((pebbles.Next() + 1) / 2, 1.6) * 0.8;
            double freq = 700 + 900 * (pebbles.Next() + 1) / 2;
            int start = Frames(at);
            for (int i = 0; i < Frames(0.05); i++)
            {
                double t = i / (double)RATE;
                mix.Add(start + i, Sine(freq * t) * Perc(t, 0.0005, 0.012) * 0.25 * Math.Exp(-at / 0.6));
            }
        }
        return mix;
    }

    /// <summary>
    /// The last three seconds before the start, from the moment fewer than three are left: a beep on G5 each
    /// second and a bright "go" chord on C as the race starts.
    /// </summary>
    private static Mix Countdown()
    {
        var mix = Clip(3.9);
        for (int k = 0; k < 3; k++) Bell(mix, Frames(k * 1.0), Hz(N("G5")), 0.12, 0.5, 0.12);
        int go = Frames(3.0);
        foreach (var note in new[] { "C5", "E5", "G5" }) Pluck(mix, go, Hz(N(note)), 0.35, 0.3);
        Bell(mix, go, Hz(N("C6")), 0.3, 0.45, 0.2);
        return mix;
    }

    /// <summary>Moving between screens: a rising whoosh that ends on a soft C major chord.</summary>
    private static Mix Transition()
    {
        var mix = Clip(0.9);
        var noise = new Noise(0xB1);
        var whoosh = new Svf();
        for (int i = 0; i < Frames(0.6); i++)
        {
            double t = i / (double)RATE;
            whoosh.Process(noise.Next(), 300 * Math.Pow(8, Smooth(t / 0.5)), 0.5);
            mix.Add(i, whoosh.Band * Math.Sin(Math.PI * Math.Min(1, t / 0.6)) * 0.9);
        }
        foreach (var note in new[] { "C5", "E5", "G5" }) Pluck(mix, Frames(0.4), Hz(N(note)), 0.15, 0.22, 0.6);
        return mix;
    }

    /// <summary>A match found: a C major stab and a bell run up to C7.</summary>
    private static Mix MatchFound()
    {
        var mix = Clip(1.3);
        foreach (var note in new[] { "C4", "G4", "C5", "E5" }) Pluck(mix, 0, Hz(N(note)), 0.3, 0.25);
        string[] bells = { "E6", "G6", "C7" };
        for (int k = 0; k < bells.Length; k++) Bell(mix, Frames(0.08 + k * 0.07), Hz(N(bells[k])), 0.1, 0.28, 0.2);
        Kick(mix, 0, 0.5);
        return mix;
    }

    /// <summary>Another character in front: a plucked E5 to A5.</summary>
    private static Mix CharacterChanged()
    {
        var mix = Clip(0.45);
        Pluck(mix, 0, Hz(N("E5")), 0.06, 0.5);
        Pluck(mix, Frames(0.07), Hz(N("A5")), 0.08, 0.5);
        return mix;
    }

    /// <summary>Another colour: a single short bell on C6.</summary>
    private static Mix ColourChanged()
    {
        var mix = Clip(0.35);
        Bell(mix, 0, Hz(N("C6")), 0.03, 0.6, 0.07);
        return mix;
    }

    /// <summary>A button: a short, soft wooden tock.</summary>
    private static Mix ButtonPress()
    {
        var mix = Clip(0.09);
        double phase = 0;
        for (int i = 0; i < mix.Length; i++)
        {
            double t = i / (double)RATE;
            phase += (Hz(N("G5")) * (1 + 0.8 * Math.Exp(-t / 0.006))) / RATE;
            mix.Add(i, (Sine(phase) + 0.2 * Sine(phase * 2)) * Perc(t, 0.0015, 0.018));
        }
        return mix;
    }

    /// <summary>Winning: a plucked fanfare up the C major chord, held on a bright chord with a bell on top.</summary>
    private static Mix Winner()
    {
        var song = new Song(150, 2);
        var mix = Clip(2.8);
        double beat = 0;
        foreach (var (midi, beats) in Song.Parse("G4:0.5 C5:0.5 E5:0.5 G5:0.5 E5:0.5 G5:1.5"))
        {
            if (midi is { } m) Lead(mix, song.At(beat), Hz(m), beats * song.BeatSeconds * 0.85, 0.35);
            beat += beats;
        }
        int hold = song.At(beat);
        foreach (var note in new[] { "C4", "G4", "C5", "E5" }) Pad(mix, hold, Hz(N(note)), 0.9, 0.3);
        Pluck(mix, hold, Hz(N("C5")), 0.5, 0.3);
        Bell(mix, hold, Hz(N("C6")), 0.6, 0.35, 0.4);
        return mix;
    }

    /// <summary>Losing: a lead that walks down G4 F4 E4 D4 and sags onto C4.</summary>
    private static Mix Loser()
    {
        var mix = Clip(2.6);
        string[] notes = { "G4", "F4", "E4", "D4" };
        for (int k = 0; k < notes.Length; k++) Lead(mix, Frames(k * 0.28), Hz(N(notes[k])), 0.22, 0.35);
        // The last note droops a little as it fades.
        int start = Frames(4 * 0.28);
        var filter = new Svf();
        double phase = 0;
        for (int i = 0; i < Frames(1.3); i++)
        {
            double t = i / (double)RATE;
            double freq = Hz(N("C4")) * Math.Pow(2, -Smooth((t - 0.4) / 0.8) * 1.0 / 12);
            double dt = freq / RATE;
            phase += dt;
            filter.Process(0.55 * Pulse(phase, dt) + 0.45 * Saw(phase, dt), 1800 * Math.Exp(-t / 0.8) + 400, 0.15);
            mix.Add(start + i, filter.Low * 0.35 * Adsr(t, 0.7, 0.012, 0.1, 0.7, 0.5));
        }
        Bass(mix, start, Hz(N("C2")), 0.7, 0.4);
        return mix;
    }
}

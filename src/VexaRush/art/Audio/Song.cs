namespace VexaRush.Art.Audio;

/// <summary>
/// A small sequencer: a tempo, a number of bars in 4/4, and buses that loop round (each a circular
/// <see cref="Mix"/>). Notes are written as text, "E5:1 r:0.5 G5:0.5" (note or rest, then beats).
/// </summary>
public sealed class Song
{
    public const int BEATS_PER_BAR = 4;

    public Song(double bpm, int bars)
    {
        Bpm = bpm;
        Bars = bars;
        Frames = Synth.Frames(bars * BEATS_PER_BAR * 60.0 / bpm);
    }

    public double Bpm { get; }
    public int Bars { get; }
    public int Frames { get; }
    public double Seconds => Frames / (double)Synth.RATE;

    public double BeatSeconds => 60.0 / Bpm;

    /// <summary>The sample at which a beat (counted from 0) begins.</summary>
    public int At(double beat) => (int)Math.Round(beat * BeatSeconds * Synth.RATE);

    public Mix NewBus() => new(Frames, circular: true);

    /// <summary>A voice that plays one note: bus, first sample, frequency, seconds held.</summary>
    public delegate void Voice(Mix bus, int start, double freq, double seconds);

    /// <summary>Plays a line of notes from a beat on; returns the beat after its last note.</summary>
    public double Line(Mix bus, double fromBeat, string notes, Voice voice, double transpose = 0)
    {
        double beat = fromBeat;
        foreach (var (midi, beats) in Parse(notes))
        {
            if (midi is { } m) voice(bus, At(beat), Synth.Hz(m + transpose), beats * BeatSeconds * 0.92);
            beat += beats;
        }
        return beat;
    }

    /// <summary>
    /// Plays a drum part bar by bar: 16 steps a bar, "x" a full hit, "o" a soft one, "." nothing.
    /// </summary>
    public void Steps(Mix bus, int fromBar, int bars, string pattern, Action<Mix, int, double> hit)
    {
        pattern = pattern.Replace(" ", "");
        for (int bar = fromBar; bar < fromBar + bars; bar++)
            for (int s = 0; s < pattern.Length; s++)
            {
                double gain = pattern[s] switch { 'x' => 1.0, 'o' => 0.55, _ => 0.0 };
                if (gain > 0) hit(bus, At(bar * BEATS_PER_BAR + s * (BEATS_PER_BAR / (double)pattern.Length)), gain);
            }
    }

    /// <summary>Reads "C4:1 r:0.5 F#5:2": a note name with its octave (C4 is MIDI 60) or "r", a colon, a length in beats.</summary>
    public static IEnumerable<(int? midi, double beats)> Parse(string notes)
    {
        foreach (var token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            if (colon < 0) throw new FormatException($"'{token}' has no length.");
            double beats = double.Parse(token[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            var name = token[..colon];
            yield return (name == "r" ? null : Midi(name), beats);
        }
    }

    /// <summary>MIDI number of a note name such as "C4", "F#3" or "Bb5".</summary>
    public static int Midi(string name)
    {
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"'{name}' is not a note."),
        };
        int i = 1;
        if (i < name.Length && name[i] == '#') { semitone++; i++; }
        else if (i < name.Length && name[i] == 'b') { semitone--; i++; }
        int octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + semitone;
    }
}

/*
 * Writes each track as text for notes and drum steps and renders it into one circular Mix. A track
 * method takes its Song, lays out one chord per bar and opens a set of Buses; Pads, Arpeggio,
 * Song.Line and Song.Steps then place instrument notes on them, and Master, called last, adds echo
 * and sums them. The chord list must cover the song's bars and the parts must count out in beats,
 * because anything past the end wraps round and sounds over the start. Renders share only the
 * read-only chords, as each opens its own buses.
 */
using static VexaRush.Art.Audio.Instruments;

namespace VexaRush.Art.Audio;

/// <summary>
/// The three music tracks, all in C major on the same instruments: a relaxed one for the launchpad, a driving
/// one for the race, a calm one for the end screen. Each is rendered round a loop, so its end runs into its start.
/// </summary>
public static class VexaMusicTracks
{
    /// <summary>
    /// Pad holds exactly three space-separated notes, low to high, since Arpeggio indexes them 0 to
    /// 2; Root is the single note the bass line is transposed from.
    /// </summary>
    private sealed record Chord(string Pad, string Root);

    private static readonly Chord C = new("C4 E4 G4", "C2");
    private static readonly Chord Am = new("A3 C4 E4", "A1");
    private static readonly Chord F = new("F3 A3 C4", "F1");
    private static readonly Chord G = new("G3 B3 D4", "G1");
    private static readonly Chord Em = new("G3 B3 E4", "E2");
    /// <summary>
    /// The C chord with its G moved to the bottom, so the race's pads and arpeggios stay near the F
    /// and G chords around it.
    /// </summary>
    private static readonly Chord CHigh = new("G3 C4 E4", "C2");

    /// <summary>
    /// VexaSoundBank takes the clip's length from this song while Home renders from another call,
    /// so both must give the same tempo and bars: 64 beats at 112 are 1,512,000 samples.
    /// </summary>
    public static Song HomeSong() => new(112, 16);
    public static Song GameplaySong() => new(140, 24);
    public static Song EndSong() => new(96, 12);

    /// <summary>The launchpad: pad, plucked arpeggio and a bell tune over a relaxed beat.</summary>
    public static Mix Home()
    {
        var song = HomeSong();
        // Four chords four times make the song's 16 bars.
        var chords = Repeat(new[] { C, Am, F, G }, 4);
        var buses = new Buses(song);
        Pads(song, buses.Pad, chords, 0.16);
        Arpeggio(song, buses.Arp, chords, stepBeats: 0.5, octaveUp: 12, gain: 0.13, brightness: 0.6);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            string r = chords[bar].Root;
            // The lengths add up to 4 beats, one bar; a longer line would run into the next bar's
            // bass.
            song.Line(buses.Bass, bar * 4, $"{r}:1.5 {r}:0.5 {Up(r, 12)}:1 {Up(r, 7)}:1", (b, s, f, l) => Bass(b, s, f, l, 0.42));
        }
        // Sixteen steps to the bar put these hits on beats 0, 2 and 3.5; the "o" arrives as g =
        // 0.55, so that kick sounds at 0.41.
        song.Steps(buses.Drums, 0, 16, "x.......x.....o.", (b, s, g) => Kick(b, s, 0.75 * g));
        song.Steps(buses.Drums, 0, 16, "....o.......o...", (b, s, g) => Snare(b, s, 0.5 * g));
        song.Steps(buses.Drums, 0, 16, "..x...x...x...x.", (b, s, g) => Hat(b, s, 0.16 * g));
        Song.Voice bell = (b, s, f, l) => Bell(b, s, f, l, 0.3, 0.5);
        // Covers beats 16 to 32; the tune then rests until beat 48, and the second line runs to
        // the loop's end at 64.
        song.Line(buses.Melody, 16, "E5:1 G5:1 C6:1.5 B5:0.5 A5:1 E5:1 C5:2 F5:1 A5:1 C6:1 A5:1 G5:1.5 F5:0.5 D5:2", bell);
        song.Line(buses.Melody, 48, "G5:1 E5:1 G5:1 C6:1 C6:1.5 B5:0.5 A5:2 A5:1 C6:1 F5:1 A5:1 G5:1 B5:1 D6:1 B5:0.5 G5:0.5", bell);
        return buses.Master(melodyEcho: 0.75);
    }

    /// <summary>The race: four-on-the-floor drums, a pumping bass, sixteenth arpeggios and a lead.</summary>
    public static Mix Gameplay()
    {
        var song = GameplaySong();
        var chords = Repeat(new[] { Am, F, CHigh, G }, 6);
        var buses = new Buses(song);
        // The pads enter at bar 4, and the slice drops the same four chords so that they stay in
        // step with the bass and arpeggio.
        Pads(song, buses.Pad, chords[4..], 0.12, fromBar: 4);
        Arpeggio(song, buses.Arp, chords, stepBeats: 0.25, octaveUp: 12, gain: 0.11, brightness: 0.8);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            string r = Up(chords[bar].Root, 12);
            song.Line(buses.Bass, bar * 4, $"{r}:0.5 {r}:0.5 {Up(r, 12)}:0.5 {r}:0.5 {r}:0.5 {Up(r, 12)}:0.5 {r}:0.5 {Up(r, 7)}:0.5",
                (b, s, f, l) => Bass(b, s, f, l, 0.36));
        }
        song.Steps(buses.Drums, 0, 24, "x...x...x...x...", (b, s, g) => Kick(b, s, 0.8 * g));
        song.Steps(buses.Drums, 0, 24, "....x.......x..o", (b, s, g) => Snare(b, s, 0.48 * g));
        song.Steps(buses.Drums, 0, 24, "ooxoooxoooxoooxo", (b, s, g) => Hat(b, s, 0.14 * g));
        Song.Voice lead = (b, s, f, l) => Lead(b, s, f, l, 0.16);
        // Exactly 8 beats, ending in a space so that more notes can be joined on.
        const string phrase = "E5:0.5 A5:0.5 C6:0.5 B5:0.5 A5:1 E5:1 F5:0.5 A5:0.5 C6:1 A5:0.5 G5:0.5 F5:1 ";
        song.Line(buses.Melody, 32, phrase + "E5:0.5 G5:0.5 C6:1 D6:0.5 C6:0.5 G5:1 B5:1 A5:0.5 G5:0.5 D5:2 "
            + phrase + "E5:0.5 G5:0.5 C6:0.5 E6:0.5 D6:1 C6:1 D6:1.5 B5:0.5 G5:2", lead);
        // Picks up at beat 64, where the line before ends, and fills the 32 beats left; the
        // closing rest leaves room for echoes before the loop restarts.
        song.Line(buses.Melody, 64, "A5:1.5 C6:0.5 E6:1 C6:1 F6:1 E6:0.5 D6:0.5 C6:1 A5:1 G5:1 C6:0.5 E6:0.5 G6:1 E6:1 D6:2 B5:1 G5:1 "
            + phrase + "E5:0.5 G5:0.5 C6:1 D6:0.5 C6:0.5 G5:1 B5:0.5 C6:0.5 D6:0.5 E6:0.5 r:2", lead);
        return buses.Master(melodyEcho: 0.75);
    }

    /// <summary>The end screen: a pad and a bell tune over a slow, soft beat.</summary>
    public static Mix End()
    {
        var song = EndSong();
        var chords = new[] { F, G, Em, Am, F, G, C, C, F, G, Am, G };
        var buses = new Buses(song);
        Pads(song, buses.Pad, chords, 0.17);
        Arpeggio(song, buses.Arp, chords, stepBeats: 1, octaveUp: 12, gain: 0.1, brightness: 0.4);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            string r = Up(chords[bar].Root, 12);
            song.Line(buses.Bass, bar * 4, $"{r}:2 {Up(r, 7)}:1.5 {r}:0.5", (b, s, f, l) => Bass(b, s, f, l, 0.38));
        }
        song.Steps(buses.Drums, 0, 12, "x.........x.....", (b, s, g) => Kick(b, s, 0.6 * g));
        song.Steps(buses.Drums, 0, 12, "........o.......", (b, s, g) => Snare(b, s, 0.35 * g));
        song.Steps(buses.Drums, 0, 12, "o.o.o.o.o.o.o.o.", (b, s, g) => Hat(b, s, 0.12 * g));
        song.Line(buses.Melody, 0, "A5:1 C6:1 F5:2 G5:1 B5:1 D6:2 E6:1.5 D6:0.5 B5:2 C6:1 B5:1 A5:2 "
            + "A5:1 C6:1 F6:1 E6:1 D6:1 B5:1 G5:2 E5:1 G5:1 C6:2 r:2 G5:1 E5:1 "
            + "F5:1 A5:1 C6:1.5 A5:0.5 B5:1 D6:1 G5:2 C6:1 E6:1 A5:2 B5:2 D6:1 B5:1",
            (b, s, f, l) => Bell(b, s, f, l, 0.3, 0.6));
        return buses.Master(melodyEcho: 0.5);
    }

    private static Chord[] Repeat(Chord[] bars, int times) => Enumerable.Repeat(bars, times).SelectMany(b => b).ToArray();

    private static string Up(string note, int semitones)
    {
        // Works through MIDI numbers so that octaves carry: A1 is 33, plus 7 is 40, which gives
        // name 4 and octave 2, "E2". Black keys come back as sharps, which Song.Midi can read.
        int midi = Song.Midi(note) + semitones;
        string[] names = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };
        return names[midi % 12] + (midi / 12 - 1);
    }

    private static void Pads(Song song, Mix bus, Chord[] chords, double gain, int fromBar = 0)
    {
        // Chord i sounds in bar fromBar + i, its notes held for the full 4 beats, so each release
        // overlaps the next chord's slow rise.
        for (int i = 0; i < chords.Length; i++)
            foreach (var note in chords[i].Pad.Split(' '))
                Pad(bus, song.At((fromBar + i) * 4), Synth.Hz(Song.Midi(note)), 4 * song.BeatSeconds, gain);
    }

    private static void Arpeggio(Song song, Mix bus, Chord[] chords, double stepBeats, int octaveUp, double gain, double brightness)
    {
        int steps = (int)Math.Round(4 / stepBeats);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var tones = chords[bar].Pad.Split(' ').Select(Song.Midi).ToArray();
            // Up through the chord and its octave, then back down.
            int[] order = { 0, 1, 2, 3, 2, 1 };
            for (int s = 0; s < steps; s++)
            {
                // The six-step figure starts afresh in each bar: 8 steps play 0 1 2 3 2 1 0 1,
                // while 4 steps only climb.
                int k = order[s % order.Length];
                // Step 3 is the lowest tone an octave up. For C4 E4 G4 with octaveUp 12, a count
                // of semitones, it gives 60 + 12 + 12 = 84.
                int midi = (k < 3 ? tones[k] : tones[0] + 12) + octaveUp;
                Pluck(bus, song.At(bar * 4 + s * stepBeats), Synth.Hz(midi), stepBeats * song.BeatSeconds * 0.6, gain, brightness);
            }
        }
    }

    /// <summary>The buses of one track and the final mix of them.</summary>
    private sealed class Buses(Song song)
    {
        public readonly Mix Pad = song.NewBus();
        public readonly Mix Arp = song.NewBus();
        public readonly Mix Bass = song.NewBus();
        public readonly Mix Drums = song.NewBus();
        public readonly Mix Melody = song.NewBus();

        public Mix Master(double melodyEcho)
        {
            // Delays are given in beats and turned into samples. Echo changes the bus in place, so
            // it must come before the sums and Master may run only once per set; the melody's
            // repeats are at 0.3, 0.105 and about 0.037.
            Melody.Echo(song.At(melodyEcho), 0.35, 3, 0.3);
            Arp.Echo(song.At(0.75), 0.3, 2, 0.2);
            var master = song.NewBus();
            master.Add(Pad);
            master.Add(Arp);
            master.Add(Bass);
            master.Add(Drums);
            master.Add(Melody);
            // Rounds the highest peaks off a little, so that the loud parts need not pull the whole track down.
            double peak = master.Peak();
            // A silent mix is left alone, as dividing by its peak would give NaN. Otherwise the
            // peak maps to 1 and quieter samples are lifted: half the peak becomes about 0.68.
            if (peak > 0)
                for (int i = 0; i < master.Length; i++)
                    master.Data[i] = Math.Tanh(1.4 * master.Data[i] / peak) / Math.Tanh(1.4);
            return master;
        }
    }
}

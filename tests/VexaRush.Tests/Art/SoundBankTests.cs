/*
 * Checks the generated sounds and the tools that make them. The theories take clip names from
 * EveryClip, OneShots or Loops, and ClipNamed turns a name back into a clip from a given bank,
 * usually the shared one. Levels are judged in decibels below 16-bit full scale, loops by the step
 * across their seam. The last tests exercise Mix and Song directly, without a bank.
 */
using VexaRush.Art.Audio;
using VexaRush.Engine;
using VexaRush.Net;

namespace VexaRush.Tests.Art;

public class SoundBankTests
{
    private const double FULL_SCALE = short.MaxValue;

    public static TheoryData<string> EveryClip()
    {
        var data = new TheoryData<string>();
        foreach (var sound in Enum.GetValues<VexaSound>()) data.Add(VexaSoundBank.FileName(sound));
        foreach (var music in VexaSoundBank.Shared.Music) data.Add(music.Name);
        return data;
    }

    /// <summary>
    /// Together with Loops this splits the sounds by IsLoop, so a sound gets either the silent-ends
    /// test or the seam test. Music counts as looping.
    /// </summary>
    public static TheoryData<string> OneShots()
    {
        var data = new TheoryData<string>();
        foreach (var sound in Enum.GetValues<VexaSound>().Where(s => !VexaSoundBank.IsLoop(s))) data.Add(VexaSoundBank.FileName(sound));
        return data;
    }

    public static TheoryData<string> Loops()
    {
        var data = new TheoryData<string>();
        foreach (var sound in Enum.GetValues<VexaSound>().Where(VexaSoundBank.IsLoop)) data.Add(VexaSoundBank.FileName(sound));
        foreach (var music in VexaSoundBank.Shared.Music) data.Add(music.Name);
        return data;
    }

    /// <summary>
    /// Single makes a missing name and a name used twice both fail.
    /// </summary>
    private static AudioClip ClipNamed(VexaSoundBank bank, string name) =>
        Enum.GetValues<VexaSound>().Select(bank.Get).Concat(bank.Music).Single(c => c.Name == name);

    /// <summary>
    /// Half of full scale gives 20 * log10(0.5), about -6 dB. The floor of 1e-9 keeps a silent clip
    /// from giving minus infinity.
    /// </summary>
    private static double Db(double amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-9) / FULL_SCALE);

    [Theory]
    [MemberData(nameof(EveryClip))]
    public void every_clip_is_made_the_same_every_time(string name)
    {
        // A fresh bank has to build the clip again, so equal samples show that generation depends
        // on no leftover state.
        var again = ClipNamed(new VexaSoundBank(), name);
        Assert.Equal(ClipNamed(VexaSoundBank.Shared, name).Samples, again.Samples);
    }

    [Theory]
    [MemberData(nameof(EveryClip))]
    public void every_clip_is_clearly_audible_and_peaks_below_minus_one_dbfs(string name)
    {
        var samples = ClipNamed(VexaSoundBank.Shared, name).Samples;
        // Widened before Abs, because Abs of the lowest short value, -32768, throws an overflow.
        double peak = samples.Max(s => Math.Abs((double)s));
        double rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.InRange(Db(peak), -12, -1);
        Assert.InRange(Db(rms), -30, -12);
    }

    [Theory]
    [MemberData(nameof(EveryClip))]
    public void every_clip_is_centred_on_zero(string name)
    {
        // An offset wastes headroom and thumps when the sound starts and stops.
        double mean = ClipNamed(VexaSoundBank.Shared, name).Samples.Average(s => (double)s) / FULL_SCALE;
        // The limit of 0.002 of full scale is about 65 sample units.
        Assert.InRange(mean, -0.002, 0.002);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void one_shots_start_and_end_in_silence(string name)
    {
        var samples = ClipNamed(VexaSoundBank.Shared, name).Samples;
        // 100 units is about -50 dB, quiet enough that starting or stopping makes no audible step.
        Assert.InRange(Math.Abs((int)samples[0]), 0, 100);
        Assert.InRange(Math.Abs((int)samples[^1]), 0, 100);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void a_looping_clip_runs_from_its_end_into_its_start_without_a_click(string name)
    {
        var s = ClipNamed(VexaSoundBank.Shared, name).Samples;
        int n = s.Length;
        // The step across the seam may be no sharper than the steps of the sound on either side of it.
        double seam = Math.Abs(s[0] - s[n - 1]);
        double around = 0;
        // Looks at 200 steps on each side of the seam, so the clip must hold at least that many
        // samples.
        for (int i = -200; i < 200; i++)
        {
            // Step -1 runs from the last sample to the first, which is the seam itself; counting
            // it would make the test pass for any clip.
            if (i == -1) continue;
            // Adding n before the remainder keeps negative positions in range: -200 becomes n -
            // 200.
            int a = (i + n) % n, b = (i + 1 + n) % n;
            around = Math.Max(around, Math.Abs(s[b] - s[a]));
        }
        Assert.True(seam <= around, $"the seam jumps {seam}, the sound around it at most {around}");
    }

    /// <summary>
    /// In the first case the wave starts at 1 and is near -0.69 at the cut. In the second it starts
    /// at 0.2 and has grown to nearly 1.
    /// </summary>
    [Theory]
    [InlineData("a tone that does not fit the loop a whole number of times", 10.37, 0.0)]
    [InlineData("a tone that swells through the loop", 12.0, 0.8)]
    public void folding_a_rendered_tail_over_the_start_removes_the_seam(string _, double cycles, double swell)
    {
        int length = 4410, crossfade = 441;
        // The mix is rendered 441 samples past the loop length, and that tail is what FoldToLoop
        // blends over the start.
        var mix = new Mix(length + crossfade);
        for (int i = 0; i < mix.Length; i++)
            mix.Data[i] = Math.Sin(2 * Math.PI * (cycles * i / length + 0.25)) * (1 - swell + swell * i / length);
        double cut = Math.Abs(mix.Data[length - 1] - mix.Data[0]);
        double largestStep = Enumerable.Range(1, length - 1).Max(i => Math.Abs(mix.Data[i] - mix.Data[i - 1]));
        // Guards the test itself: without a clear jump before folding, a fold that did nothing
        // would pass.
        Assert.True(cut > 5 * largestStep, "the case must have a seam to remove");

        var loop = mix.FoldToLoop(crossfade);
        Assert.Equal(length, loop.Length);
        Assert.True(Math.Abs(loop.Data[0] - loop.Data[length - 1]) <= largestStep * 1.5);
    }

    [Theory]
    [InlineData("music_home")]
    [InlineData("music_gameplay")]
    [InlineData("music_end")]
    public void each_music_track_lasts_at_least_thirty_seconds(string name)
    {
        Assert.True(ClipNamed(VexaSoundBank.Shared, name).Length >= 30f);
    }

    /// <summary>
    /// MIDI counts 12 per octave with C4 at 60, so Bb5 is 72 for C5, plus 11 for B, minus 1 for the
    /// flat: 82.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    public void note_names_read_as_midi_numbers(string note, int midi) => Assert.Equal(midi, Song.Midi(note));

    [Fact]
    public void a_line_of_notes_takes_the_beats_it_names()
    {
        var song = new Song(120, 1);
        var starts = new List<int>();
        // Starting at beat 1, the line adds 0.5, 1 and 1.5 to end at beat 4. The rest moves time
        // on without calling back, so notes start at beats 1 and 2.5.
        double end = song.Line(song.NewBus(), 1, "C5:0.5 r:1 E5:1.5", (_, start, _, _) => starts.Add(start));
        Assert.Equal(4, end);
        Assert.Equal(new[] { song.At(1), song.At(2.5) }, starts);
    }
}

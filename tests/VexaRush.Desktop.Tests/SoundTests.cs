/*
 * Covers the program's sound from two sides: the files it exports and its behaviour without a
 * device. The export test runs the program into a temporary folder, compares the file names with
 * those derived from VexaSound and the music tracks, then uses ReadWav to measure each file's
 * length and peak. The silent test runs the game under a virtual display and examines each line of
 * its standard error.
 */
using System.Buffers.Binary;
using VexaRush.Art.Audio;
using VexaRush.Engine.Raylib;

namespace VexaRush.Desktop.Tests;

/// <summary>The program writes its sounds out on request, and plays silently where there is no sound card.</summary>
[Collection(MachineResource.Display)]
public class SoundTests
{
    /// <summary>
    /// Reads at fixed offsets: channel count at 22, sample rate at 24, data size at 40 and samples
    /// from 44. That holds for a plain 44-byte header; an extra chunk before the data would shift
    /// them. One channel is required, so the sample count divided by the rate is the length in
    /// seconds.
    /// </summary>
    private static (int rate, short[] samples) ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        var samples = new short[size / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i));
        return (rate, samples);
    }

    [Fact]
    public void export_sounds_writes_every_effect_and_the_three_tracks_at_a_safe_level()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vexarush-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = DesktopProcess.Run(["--export-sounds", folder], TimeSpan.FromSeconds(120));
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");

            // The names come from the enum, so a new sound is expected here without a change to
            // the test. Both lists are sorted and compared whole: a missing file fails, and so
            // does an extra one.
            var expected = Enum.GetValues<VexaSound>().Select(VexaSoundBank.FileName)
                .Concat(new[] { "music_home", "music_gameplay", "music_end" }).Select(n => n + ".wav").Order().ToArray();
            Assert.Equal(expected, Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray());
            foreach (var file in Directory.GetFiles(folder))
            {
                var (rate, samples) = ReadWav(file);
                double seconds = samples.Length / (double)rate;
                // Full scale is 0 dB and a peak of 16384 is about -6 dB. Samples are widened to
                // int first because Math.Abs throws on the short value -32768.
                double peakDb = 20 * Math.Log10(samples.Max(s => Math.Abs((int)s)) / 32767.0);
                if (Path.GetFileName(file).StartsWith("music_", StringComparison.Ordinal)) Assert.True(seconds >= 30, $"{file}: {seconds:0.0} s");
                else Assert.InRange(seconds, 0.05, 5);
                // In sample values the range is roughly 8231 to 29204.
                Assert.InRange(peakDb, -12, -1);
                Assert.Contains(Path.GetFileName(file), run.Stdout);
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [XvfbFact]
    public void without_a_sound_card_the_game_runs_silently_and_says_so_once()
    {
        Assert.True(Xvfb.Run != null, "xvfb-run is not installed; CI needs it (./scripts/test.sh installs it).");
        var run = DesktopProcess.Run(["--quit-after", "2"], TimeSpan.FromSeconds(120), underXvfb: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\nstdout:\n{run.Stdout}\nstderr:\n{run.Stderr}");
        // The log goes to the standard error; nothing else may appear there, the sound library's own complaints included.
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // ERROR is not among the accepted levels, so a logged error fails the test too.
        Assert.All(lines, l => Assert.Matches(@"^\[\s*[\d.]+\] \S+ (DEBUG|INFO|WARNING): ", l));
        // The expected count depends on the machine: a missing file or the "no soundcards" text
        // means the message must appear exactly once, and a listed card means it must not appear.
        bool hasCard = File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards");
        int said = lines.Count(l => l.Contains(RaylibAudioModule.NO_DEVICE_MESSAGE));
        Assert.Equal(hasCard ? 0 : 1, said);
    }
}

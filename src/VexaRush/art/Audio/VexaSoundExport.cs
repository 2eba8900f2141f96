using VexaRush.Engine;
using VexaRush.Net;

namespace VexaRush.Art.Audio;

/// <summary>Writes every sound of a bank and its three music tracks into a folder as WAV files.</summary>
public static class VexaSoundExport
{
    /// <summary>One written file: its path, length in seconds and loudest sample in dBFS.</summary>
    public sealed record Written(string Path, double Seconds, double PeakDb);

    public static IReadOnlyList<Written> ExportAll(VexaSoundBank bank, string folder)
    {
        Directory.CreateDirectory(folder);
        bank.PrepareMusic();
        var clips = Enum.GetValues<VexaSound>().Select(bank.Get).Concat(bank.Music);
        var written = new List<Written>();
        foreach (var clip in clips)
        {
            var path = System.IO.Path.Combine(folder, clip.Name + ".wav");
            WavFile.Write(path, clip);
            int peak = clip.Samples.Max(s => Math.Abs((int)s));
            written.Add(new Written(path, clip.Length, 20 * Math.Log10(Math.Max(peak, 1) / (double)short.MaxValue)));
        }
        return written;
    }
}

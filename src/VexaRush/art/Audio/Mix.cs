namespace VexaRush.Art.Audio;

/// <summary>
/// A buffer sounds are added into. A circular one wraps whatever runs past its end round to its start, so a
/// piece of music rendered into it loops without a seam: the tails of the last bar sound over the first.
/// </summary>
public sealed class Mix
{
    public Mix(int frames, bool circular = false)
    {
        Data = new double[frames];
        Circular = circular;
    }

    public double[] Data { get; }
    public bool Circular { get; }
    public int Length => Data.Length;

    public void Add(int index, double value)
    {
        if (Circular)
        {
            index %= Data.Length;
            if (index < 0) index += Data.Length;
        }
        else if ((uint)index >= (uint)Data.Length) return;
        Data[index] += value;
    }

    /// <summary>Adds another buffer of the same length, scaled.</summary>
    public void Add(Mix other, double gain = 1.0)
    {
        for (int i = 0; i < Data.Length && i < other.Data.Length; i++) Data[i] += other.Data[i] * gain;
    }

    /// <summary>Repeats what is in the buffer after each delay, each repeat quieter by the feedback.</summary>
    public void Echo(int delay, double feedback, int repeats, double wet)
    {
        var dry = (double[])Data.Clone();
        double gain = wet;
        for (int k = 1; k <= repeats; k++, gain *= feedback)
            for (int i = 0; i < dry.Length; i++)
            {
                int from = i - k * delay;
                if (Circular) { from %= dry.Length; if (from < 0) from += dry.Length; }
                else if (from < 0) continue;
                Data[i] += dry[from] * gain;
            }
    }

    public double Peak()
    {
        double peak = 0;
        foreach (var v in Data) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    public double Rms()
    {
        double sum = 0;
        foreach (var v in Data) sum += v * v;
        return Math.Sqrt(sum / Math.Max(1, Data.Length));
    }

    /// <summary>
    /// Folds the last <paramref name="crossfade"/> samples over the first ones with equal-power fades and drops
    /// them: what was rendered past the loop's length carries on into its start, so the loop has no seam.
    /// </summary>
    public Mix FoldToLoop(int crossfade)
    {
        int n = Data.Length - crossfade;
        var loop = new Mix(n, circular: true);
        for (int i = 0; i < n; i++) loop.Data[i] = Data[i];
        for (int i = 0; i < crossfade; i++)
        {
            double x = (i + 0.5) / crossfade;
            loop.Data[i] = Data[i] * Math.Sin(x * Math.PI / 2) + Data[n + i] * Math.Cos(x * Math.PI / 2);
        }
        return loop;
    }
}

using System.Globalization;

namespace VexaRush.Engine.Raylib;

/// <summary>The frame-time readout of F3: the mean and the worst frame of the last second or so, and the rate.</summary>
public sealed class FrameTimeReadout
{
    public const int WINDOW = 60;
    private readonly float[] frames = new float[WINDOW];
    private int count, next;

    public bool Visible { get; set; }

    public void Add(float seconds)
    {
        frames[next] = seconds;
        next = (next + 1) % WINDOW;
        count = Math.Min(count + 1, WINDOW);
    }

    public double MeanMilliseconds => count == 0 ? 0 : frames.Take(count).Average() * 1000.0;
    public double WorstMilliseconds => count == 0 ? 0 : frames.Take(count).Max() * 1000.0;

    /// <summary>"16.7 ms (worst 18.1) · 60 fps · cap 60", or "· uncapped".</summary>
    public string Text(int targetFps)
    {
        double mean = MeanMilliseconds;
        double fps = mean > 0 ? 1000.0 / mean : 0;
        string cap = targetFps > 0 ? "cap " + targetFps.ToString(CultureInfo.InvariantCulture) : "uncapped";
        return string.Create(CultureInfo.InvariantCulture, $"{mean:0.0} ms (worst {WorstMilliseconds:0.0})  ·  {fps:0} fps  ·  {cap}");
    }
}

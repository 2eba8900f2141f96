using System.Diagnostics;

namespace VexaRush.TestSupport;

/// <summary>Runs programs on a virtual display of their own, through xvfb-run.</summary>
public static class Xvfb
{
    public static bool InCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    /// <summary>The path of xvfb-run, or none when it is not installed.</summary>
    public static string? Run =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    public const string SkipReason = "xvfb-run is not installed (./scripts/test.sh installs it when run as root; else: apt-get install xvfb xauth libgl1-mesa-dri).";

    /// <summary>
    /// Starts <paramref name="program"/> with <paramref name="arguments"/> on a fresh display of <paramref name="screen"/>
    /// (width x height x depth). Output is redirected; the caller reads it.
    /// </summary>
    public static ProcessStartInfo StartInfo(string screen, string program, params IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo(Run ?? throw new InvalidOperationException(SkipReason))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // xvfb-run -a takes the first free display from -n on, but two runs that start together can both see the same
        // one free; a random first number keeps parallel test processes (and other checkouts' runs) apart.
        foreach (var a in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(), "-s", $"-screen 0 {screen}", program })
            psi.ArgumentList.Add(a);
        foreach (var a in arguments)
            psi.ArgumentList.Add(a);
        return psi;
    }
}

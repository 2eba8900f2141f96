using System.Diagnostics;

namespace VexaRush.TestSupport;

/// <summary>Child processes that take Ctrl+C as a terminal would deliver it.</summary>
public static class Signals
{
    /// <summary>
    /// Starts <paramref name="psi"/>'s program through <c>env --default-signal=INT</c>. A test run started in the
    /// background by a non-interactive shell (a CI runner, <c>cmd &amp;</c>) has SIGINT ignored, every child inherits
    /// that, and the runtime rightly keeps an ignored SIGINT ignored, so without this a Ctrl+C test would fail on how
    /// it was started rather than on the program.
    /// </summary>
    public static ProcessStartInfo WithDefaultInterrupt(ProcessStartInfo psi)
    {
        var arguments = psi.ArgumentList.ToList();
        psi.ArgumentList.Clear();
        psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add(psi.FileName);
        foreach (var a in arguments)
            psi.ArgumentList.Add(a);
        psi.FileName = "env";
        return psi;
    }
}

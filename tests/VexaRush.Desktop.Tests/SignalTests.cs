/*
 * Checks that a signal sent to the running game leads to an orderly end: exit code 0, the closing
 * message and saved settings. EndsOn starts the game under xvfb-run, waits until its output
 * reports a joined room, finds the game's own process through /proc, signals it with kill and
 * waits for the wrapper to finish. The output handlers and the test share one StringBuilder,
 * guarded by a lock on it. The wrapper's exit code stands for the game's.
 */
using System.Diagnostics;
using System.Text;

namespace VexaRush.Desktop.Tests;

/// <summary>SIGTERM and Ctrl+C left the game running until --quit-after: the built-in server's console lifetime
/// took the signal and stopped only the server under the game.</summary>
[Collection(MachineResource.Display)]
public sealed class SignalTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the two signals get separate folders and
    /// neither can find settings saved by the other.
    /// </summary>
    private readonly string configHome = Path.Combine(Path.GetTempPath(), "vexarush-tests", Guid.NewGuid().ToString("N"));

    [XvfbFact]
    public void Sigterm_ends_the_game_as_a_window_close_does() => EndsOn("TERM");

    [XvfbFact]
    public void Ctrl_c_ends_the_game_as_a_window_close_does() => EndsOn("INT");

    private void EndsOn(string signal)
    {
        // The random part makes the name unique on the machine, which GameProcess relies on to
        // pick out this run.
        var profile = "sig" + Guid.NewGuid().ToString("N")[..8];
        // env inside xvfb-run, right before the game, for the reason given at Signals.WithDefaultInterrupt.
        var psi = Xvfb.StartInfo("1280x720x24", "env", "--default-signal=INT", "dotnet", DesktopProcess.ProgramPath,
            "--profile", profile, "--quit-after", "120", "vexarush://joinSession?sessionId=NOSUCH");
        psi.Environment["VEXARUSH_CONFIG_HOME"] = configHome;
        var output = new StringBuilder();
        // The handlers append from other threads, so reading takes the same lock.
        string Text()
        {
            lock (output) return output.ToString();
        }

        using var wrapper = Process.Start(psi)!;
        wrapper.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        wrapper.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        wrapper.BeginOutputReadLine();
        wrapper.BeginErrorReadLine();
        try
        {
            // An early exit also ends the wait, so a crash is reported at once by the assertion
            // below instead of after 60 s.
            Eventually.Until("the game reaches a room", () => wrapper.HasExited || Text().Contains("Room State Callback: Joined Room", StringComparison.Ordinal),
                Text, TimeSpan.FromSeconds(60));
            Assert.False(wrapper.HasExited, "the game ended before it reached a room:\n" + Text());
            // The game itself, not xvfb-run around it, is signalled, as a service manager or a terminal does.
            var game = GameProcess(profile) ?? throw new Xunit.Sdk.XunitException("the game's process was not found:\n" + Text());
            using (var kill = Process.Start("kill", ["-s", signal, game.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                kill.WaitForExit();
            // This wait must run out before --quit-after closes the game by itself, or an ignored
            // signal could pass for a handled one.
            if (!wrapper.WaitForExit(30_000))
                throw new Xunit.Sdk.XunitException($"SIG{signal}: the game was still running 30 s later:\n" + Text());
            // The wait with a timeout can return before the last output has been delivered; this
            // one also waits for the end of both streams, which the check for the closing message
            // needs.
            wrapper.WaitForExit();
            Assert.True(wrapper.ExitCode == 0, $"SIG{signal}: exit {wrapper.ExitCode}\n{Text()}");
            Assert.Contains("VexaRush closing.", Text());
            Assert.True(Directory.EnumerateFiles(configHome, "settings.json", SearchOption.AllDirectories).Any(), $"no settings saved under {configHome}:\n{Text()}");
        }
        finally
        {
            if (!wrapper.HasExited)
            {
                wrapper.Kill(entireProcessTree: true);
                wrapper.WaitForExit(5000);
            }
        }
    }

    // The dotnet process whose command line names this test's profile.
    private static int? GameProcess(string profile)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
                continue;
            string cmdline;
            try
            {
                cmdline = File.ReadAllText(Path.Combine(dir, "cmdline"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A process may end between the listing and the read, or may not be readable;
                // either way the search goes on.
                continue;
            }

            // Arguments in cmdline are separated by NUL characters. The wrapper's command line
            // carries the same path and profile, so the first argument must also be dotnet.
            var parts = cmdline.Split('\0');
            if (parts.Length > 0 && Path.GetFileName(parts[0]) == "dotnet" && parts.Contains(DesktopProcess.ProgramPath) && parts.Contains(profile))
                return pid;
        }

        return null;
    }

    public void Dispose() => DesktopProcess.DeleteConfig(configHome);
}

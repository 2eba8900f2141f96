/*
 * Starts a 200-race simulator run over UDP as a child process, sends it a signal, and requires it
 * to end within 30 s with its summary on standard output and the reason on standard error. The
 * stream handlers run on other threads: they fill two locked builders, and the first error line
 * completes the task that the test awaits before signalling.
 */
using System.Diagnostics;
using VexaRush.TestSupport;

namespace VexaRush.Sim.Tests;

/// <summary>The simulator over UDP ignored SIGTERM and Ctrl+C: the built-in server's console lifetime took the
/// signal, stopped itself, and left the races running on a stopped server.</summary>
public class SimSignalTests
{
    /// <summary>
    /// A zero status from kill means the signal was sent, not that the process has ended, so the
    /// caller must still wait for the exit.
    /// </summary>
    internal static void Signal(Process process, string signal)
    {
        using var kill = Process.Start("kill", ["-s", signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.True(kill.ExitCode == 0, $"kill -s {signal} failed");
    }

    [Theory]
    [InlineData("SIGTERM", "TERM")]
    [InlineData("Ctrl+C", "INT")]
    public async Task A_signal_ends_a_socket_run_with_its_summary(string name, string signal)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VexaRush.Sim.dll"));
        // The race count appears again in the summary text asserted below, so change both
        // together.
        foreach (var a in new[] { "--transport", "udp", "--rooms", "1", "--races", "200", "--verbose" })
            info.ArgumentList.Add(a);
        // env replaces itself with dotnet under the same process id, so the signal sent to
        // process.Id reaches the simulator.
        using var process = Process.Start(Signals.WithDefaultInterrupt(info))!;
        var output = new System.Text.StringBuilder();
        var errors = new System.Text.StringBuilder();
        var started = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (output) output.AppendLine(e.Data);
        };
        // The devices' log goes to standard error.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) errors.AppendLine(e.Data);
            // Runs for each line, so it must be the Try form: SetResult would throw on the second
            // line.
            started.TrySetResult();
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // Signalled once its devices speak: the run is under way, past start-up.
            await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
            Signal(process, signal);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                lock (output)
                    throw new Xunit.Sdk.XunitException($"{name}: the simulator was still running 30 s after the signal\n{output}");
            }

            // Returns only once both redirected streams have ended, so the builders hold the
            // complete output when read.
            process.WaitForExit();
            var text = errors.ToString();
            lock (output)
                Assert.True(output.ToString().Contains("summary: races=200", StringComparison.Ordinal),
                    $"{name}: no summary after the signal (exit {process.ExitCode})\n{output}\n{string.Join('\n', text.Split('\n').TakeLast(20))}");
            Assert.Contains("stopped by a signal", text);
        }
        finally
        {
            // Reached with the child still running when a wait above timed out; without the kill
            // it would outlive the test.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
    }
}

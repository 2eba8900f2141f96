/*
 * Starts this test assembly again as a program on a virtual display, waits for it to end and
 * compares the counts it prints on its marker line.
 */
using System.Diagnostics;

namespace VexaRush.Engine.Raylib.Tests;

/// <summary>A press and release that reach the window in one event poll used to be lost ("READY?" ignored a tap).</summary>
[Collection(MachineResource.Display)]
public class QuickPressTests
{
    [XvfbFact]
    public void A_click_and_a_space_bar_pressed_and_released_in_one_poll_count_once()
    {
        if (!File.Exists("/usr/lib/x86_64-linux-gnu/libXtst.so.6") && !File.Exists("/usr/lib/libXtst.so.6"))
            Assert.Fail("libXtst is needed to fake the presses (apt-get install libxtst6).");
        var psi = Xvfb.StartInfo("1280x720x24", "dotnet", typeof(QuickPressProgram).Assembly.Location, QuickPressProgram.Flag);
        using var process = Process.Start(psi)!;
        // Both pipes are drained while the program runs; a full, unread pipe would block it and
        // look like a hang.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The quick-press program did not end within 120 s.");
        }
        process.WaitForExit();
        var log = stdout.Result + stderr.Result;
        var line = log.Split('\n').FirstOrDefault(l => l.StartsWith(QuickPressProgram.ResultMarker, StringComparison.Ordinal));
        Assert.True(process.ExitCode == 0 && line != null, $"The program failed (exit {process.ExitCode}).\n{log}");
        // The space bar is already up when the frame reads it, so it is held for 0 frames, yet the
        // press still reaches one fixed step as a jump.
        Assert.Equal("clicks=1 spaceDown=1 spaceHeld=0 jumpSteps=1 faked=True", line![QuickPressProgram.ResultMarker.Length..].Trim());
    }
}

/*
 * Starts real game windows on virtual displays and follows them through their console output. Open
 * launches a window and collects its text, Until polls that text, and LastRoom extracts the room
 * the window joined most recently. The windows of a test share one config folder, through which
 * the published server file can be found. One test sends a link through a second start of a
 * running profile; the other ends the window that hosts the server and watches its friend recover.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace VexaRush.Desktop.Tests;

/// <summary>Two windows on one machine, and a second start of a running profile handing its invitation over.</summary>
[Collection(MachineResource.Display)]
public sealed partial class LinkHandOverTests : IDisposable
{
    /// <summary>
    /// Shared by the processes of one test but new for each test case, so windows left from another
    /// case cannot be found through it.
    /// </summary>
    private readonly string configHome = Path.Combine(Path.GetTempPath(), "vexarush-tests", Guid.NewGuid().ToString("N"));
    private readonly List<Window> windows = new();

    private sealed class Window(string profile, Process process)
    {
        public string Profile { get; } = profile;
        public Process Process { get; } = process;
        /// <summary>
        /// Output and error lines arrive on different threads, so this builder is also the lock for
        /// both the appends and the read in Text.
        /// </summary>
        public StringBuilder Output { get; } = new();

        public string Text
        {
            get { lock (Output) return Output.ToString(); }
        }
    }

    /// <summary>
    /// Group 1 is the six-character room code; for example, "Joined RoomABC123" yields ABC123.
    /// </summary>
    [GeneratedRegex(@"Room State Callback: Joined Room([A-Z0-9]{6})")]
    private static partial Regex JoinedRoom();

    /// <summary>A window of <paramref name="profile"/>, opened by a link so that it goes straight to start-up.</summary>
    private Window Open(string profile, string link)
    {
        var psi = Xvfb.StartInfo("1280x720x24", "dotnet", DesktopProcess.ProgramPath, "--profile", profile, "--quit-after", "60", link);
        psi.Environment["VEXARUSH_CONFIG_HOME"] = configHome;
        var window = new Window(profile, Process.Start(psi)!);
        // The handlers are attached before reading begins, so no early line is lost. The null that
        // marks the end of a stream merely adds an empty line.
        window.Process.OutputDataReceived += (_, e) => { lock (window.Output) window.Output.AppendLine(e.Data); };
        window.Process.ErrorDataReceived += (_, e) => { lock (window.Output) window.Output.AppendLine(e.Data); };
        window.Process.BeginOutputReadLine();
        window.Process.BeginErrorReadLine();
        windows.Add(window);
        return window;
    }

    /// <summary>
    /// On failure the output of every opened window is reported, since the cause may lie in the
    /// other one.
    /// </summary>
    private string Until(string what, Func<string?> found) =>
        Eventually.Until(what, found, () => string.Join("\n", windows.Select(w => $"--- {w.Profile} ---\n{w.Text}")), TimeSpan.FromSeconds(45), TimeSpan.FromMilliseconds(50));

    /// <summary>
    /// Takes the last match because a window that changes rooms prints a line for each; null means
    /// it has not joined one yet.
    /// </summary>
    private static string? LastRoom(Window w) => JoinedRoom().Matches(w.Text).LastOrDefault()?.Groups[1].Value;

    [XvfbFact]
    public void A_second_start_hands_its_link_to_the_running_window_which_joins_that_room()
    {
        // The link names a room that does not exist, and the window is expected to end up in a
        // room of its own.
        var alice = Open("alice", "vexarush://joinSession?sessionId=NOSUCH");
        var aliceRoom = Until("alice in a room", () => LastRoom(alice));
        var bob = Open("bob", "vexarush://joinSession?sessionId=NOSUCH");
        // Returning null keeps the polling going until bob reports a room that differs from
        // alice's. Without that difference the later join would prove nothing.
        var bobRoom = Until("bob in a room of his own", () => LastRoom(bob) is { } r && r != aliceRoom ? r : null);
        Assert.Contains("the built-in one of another window", bob.Text);

        // Bob clicks alice's invitation: a second start of his profile hands it over and leaves at once.
        var second = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Started without a virtual display: this process is expected to pass its link on and
        // exit. It finds bob's window through the same profile name and config folder.
        foreach (var a in new[] { DesktopProcess.ProgramPath, "--profile", "bob", $"vexarush://joinSession?sessionId={aliceRoom}" }) second.ArgumentList.Add(a);
        second.Environment["VEXARUSH_CONFIG_HOME"] = configHome;
        using var handOver = Process.Start(second)!;
        var said = handOver.StandardOutput.ReadToEnd() + handOver.StandardError.ReadToEnd();
        Assert.True(handOver.WaitForExit(30_000), "the second start did not exit");
        Assert.True(handOver.ExitCode == 0, said);
        Assert.Contains("the link was handed to it", said);

        // The exit code shows merely that the link was accepted; this waits for the running window
        // to act on it.
        Until("bob's window joined alice's room", () => LastRoom(bob) == aliceRoom ? aliceRoom : null);
        Assert.Contains($"Joining the room of the link: {aliceRoom}", bob.Text);
        Assert.NotEqual(bobRoom, aliceRoom);
    }

    /// <summary>
    /// The friend's window played on the host window's built-in server; when the host window ended, the friend saw
    /// "Connection Error" and every "Try Again" failed against the gone server until a restart.
    /// </summary>
    [XvfbTheory]
    [InlineData("closes", false)]
    [InlineData("is killed", true)]
    public void When_the_host_window_ends_its_friend_lands_in_a_room_of_their_own(string _, bool killed)
    {
        var alice = Open("alice", "vexarush://joinSession?sessionId=NOSUCH");
        var aliceRoom = Until("alice in a room", () => LastRoom(alice));
        var bob = Open("bob", $"vexarush://joinSession?sessionId={aliceRoom}");
        Until("bob in alice's room", () => LastRoom(bob) == aliceRoom ? aliceRoom : null);
        Assert.Contains("the built-in one of another window", bob.Text);

        // The process started by Open belongs to the display wrapper, so the game's own process id
        // is taken from the file its server published.
        var published = System.Text.Json.JsonSerializer.Deserialize<EmbeddedServerFile>(File.ReadAllText(Path.Combine(configHome, EmbeddedServerFile.FILE_NAME)))!;
        using (var host = Process.GetProcessById(published.ProcessId))
        {
            if (killed)
            {
                // Ends the process at once, with no chance to run its shutdown code; the other row
                // sends a TERM signal, which the program can handle.
                host.Kill();
            }
            else
            {
                using var term = Process.Start("kill", new[] { "-TERM", published.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) })!;
                term.WaitForExit();
            }
            Assert.True(host.WaitForExit(30_000), "alice's game did not end");
        }

        // Waits for both signs, because the new room and the notice can reach the output at
        // different moments.
        var own = Until("bob in a room of his own, told why", () =>
            LastRoom(bob) is { } r && r != aliceRoom && bob.Text.Contains(VexaRush.Services.Startup.IHostServerFallback.HOST_CLOSED_NOTICE) ? r : null);
        Assert.Contains("this window's own built-in server", bob.Text);
        Assert.DoesNotContain("Start-up failed", bob.Text);
        // The room-code modal looked at an empty clipboard on both windows: that look prints nothing.
        Assert.DoesNotContain("GLFW: Error", alice.Text + bob.Text);
        Assert.NotEqual(aliceRoom, own);
    }

    public void Dispose()
    {
        foreach (var w in windows)
        {
            try
            {
                // Killing just the wrapper would leave the game beneath it running.
                if (!w.Process.HasExited) w.Process.Kill(entireProcessTree: true);
                w.Process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            w.Process.Dispose();
        }
        // Comes after the loop, as the windows share this folder and could still be writing to it.
        DesktopProcess.DeleteConfig(configHome);
    }
}

/*
 * Compares what the simulator tells its user with the definitions in SimOptions.Flags and
 * ProgramFlags. One test checks the README's flags block against the rendered table, and the other
 * runs the built VexaRush.Sim.dll as a child process and checks its exit status and text.
 */
using System.Diagnostics;
using VexaRush.Server;

namespace VexaRush.Sim.Tests;

/// <summary>The simulator's help, README table and --version come from the definitions its parser reads.</summary>
public class SimFlagsTests
{
    [Fact]
    public void The_readme_table_is_the_one_the_flags_render()
    {
        // Climbs from the test's output folder to the nearest ancestor holding VexaRush.slnx;
        // above the top folder Parent is null, which ends the loop and fails the assert.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "VexaRush.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        // The opening marker includes "\n", so a checkout with CRLF endings would not match
        // without this.
        var readme = File.ReadAllText(Path.Combine(root.FullName, "README.md")).ReplaceLineEndings("\n");
        const string open = "<!-- flags:sim -->\n", close = "<!-- /flags:sim -->";
        int start = readme.IndexOf(open, StringComparison.Ordinal);
        int end = readme.IndexOf(close, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, "README.md has no flags:sim block");
        Assert.Equal(SimOptions.Flags.MarkdownTable(), readme[(start + open.Length)..end]);
    }

    [Theory]
    [InlineData("help", "--help", 0, "--transport loopback|udp|tcp")]
    [InlineData("version", "--version", 0, "VexaRush.Sim 0.")]
    [InlineData("unknown flag", "--speed", 2, "unknown option --speed")]
    public async Task The_program_answers_and_exits_with_its_status(string name, string arg, int status, string shows)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VexaRush.Sim.dll"));
        info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        // Both pipes are read while the child runs, since a child blocked on a full pipe would
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
            await process.WaitForExitAsync(limit.Token);
        var (output, errors) = (await stdout, await stderr);
        Assert.True(process.ExitCode == status, $"{name}: exit {process.ExitCode}\n{errors}");
        Assert.Contains(shows, output + errors);
        if (arg == "--version")
            Assert.Equal(ProgramFlags.VersionLine("VexaRush.Sim", typeof(SimOptions).Assembly), output.TrimEnd('\n', '\r'));
    }
}

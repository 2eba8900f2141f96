/*
 * Checks the command line of the server and of its report mode in two ways. In process, it
 * compares the table and usage text built from the flag definitions with README.md and with
 * expected names. Out of process, it runs the built VexaRush.Server.dll through dotnet and judges
 * the exit code and output. ReadmeTable cuts the documented table out of the README for the first
 * kind; Run returns the result of a finished process for the second.
 */
using System.Diagnostics;
using VexaRush.Server.Cloud;

namespace VexaRush.Server.Tests;

/// <summary>The server's and the report's help, README tables and --version come from the definitions the parsers read.</summary>
public class ServerFlagsTests
{
    public static TheoryData<string, string> Tables => new()
    {
        { "server", ServerConfig.Flags.MarkdownTable() },
        { "report", AnalyticsReport.Flags.MarkdownTable() },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_readme_table_is_the_one_the_flags_render(string program, string rendered)
    {
        Assert.Equal(rendered, ReadmeTable(program));
    }

    [Fact]
    public void Help_names_every_flag_the_parser_reads_with_its_default()
    {
        foreach (var flag in new[] { "--bind ADDRESS", "--udp-port N", "(default 7350)", "--max-connections-per-address N", "--cluster MODE", "--advertise HOST", "--version" })
            Assert.Contains(flag, ServerConfig.USAGE);
        Assert.DoesNotContain("--help-markdown", ServerConfig.USAGE);
    }

    /// <summary>
    /// The report row puts "report" before --version and still expects VexaRush.Server, so both
    /// modes answer with the same name.
    /// </summary>
    [Theory]
    [InlineData("server", new string[0], "VexaRush.Server")]
    [InlineData("report", new[] { "report" }, "VexaRush.Server")]
    public void Version_prints_the_program_and_its_informational_version_on_one_line(string _, string[] before, string name)
    {
        var (exit, stdout, stderr) = Run([.. before, "--version"]);
        Assert.True(exit == 0, $"exit {exit}\n{stderr}");
        Assert.Equal(ProgramFlags.VersionLine(name, typeof(ServerConfig).Assembly), stdout.TrimEnd('\n', '\r'));
        // Pins the major version to 0: "VexaRush.Server 0.4.1-beta" passes and "VexaRush.Server
        // 1.0.0" fails, so a new major version needs a new pattern here.
        Assert.Matches(@"^VexaRush\.Server 0\.\d+\.\d+\S*$", stdout.TrimEnd('\n', '\r'));
    }

    [Theory]
    [InlineData("server", new[] { "--nope" }, "unknown flag --nope")]
    [InlineData("report", new[] { "report", "--nope" }, "unknown flag --nope")]
    public void An_unknown_flag_prints_the_usage_and_exits_2(string _, string[] args, string message)
    {
        var (exit, _, stderr) = Run(args);
        Assert.True(exit == 2, $"exit {exit}\n{stderr}");
        Assert.Contains(message, stderr);
        Assert.Contains("Usage: VexaRush.Server", stderr);
    }

    internal static string ReadmeTable(string program)
    {
        // Climbs from the test's output folder to the one holding VexaRush.slnx; root becomes null
        // when the top of the drive is passed without finding it.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "VexaRush.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var readme = File.ReadAllText(Path.Combine(root.FullName, "README.md")).ReplaceLineEndings("\n");
        // The opening marker includes its line break and the closing one does not, so the slice
        // starts at the table's first character and keeps the line break after its last row. The
        // rendered table must end with "\n" to be equal.
        string open = $"<!-- flags:{program} -->\n", close = $"<!-- /flags:{program} -->";
        int start = readme.IndexOf(open, StringComparison.Ordinal);
        int end = readme.IndexOf(close, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, $"README.md has no {open.Trim()} … {close} block");
        return readme[(start + open.Length)..end];
    }

    private static (int Exit, string Stdout, string Stderr) Run(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VexaRush.Server.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both streams are drained while the child runs; a child writing into a full pipe that
        // nobody reads would block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("VexaRush.Server did not exit within 60 s");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}

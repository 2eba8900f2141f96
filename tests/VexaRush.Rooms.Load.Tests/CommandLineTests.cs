/*
 * Exercises the load tool's command line inside the test process, without starting a load run. Run
 * passes arguments to LoadCommand with its own writers and returns the exit code with both texts,
 * which covers errors, help and version. The option test instead builds the command, parses
 * arguments and maps them to options, so nothing is executed. CPU lists are tested directly
 * through CpuList.Parse.
 */
using System.Reflection;

namespace VexaRush.Rooms.Load.Tests;

/// <summary>The load tool's command line: its flags, its errors and its version.</summary>
public class CommandLineTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = LoadCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The cases cover an unknown flag, values that are not numbers, and values out of range, such
    /// as a port above 65535 or a CPU range that runs backwards.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--clients", "0")]
    [InlineData("--clients", "many")]
    [InlineData("--seconds", "-1")]
    [InlineData("--port", "70000")]
    [InlineData("--server-sockets", "3")]
    [InlineData("--load-cpus", "2-x")]
    [InlineData("--load-cpus", "5-2")]
    public void A_command_line_that_does_not_parse_prints_why_and_the_usage_and_exits_2(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        // The reason and the usage both go to the error writer and standard output stays empty, so
        // a script reading the output never takes an error for a result.
        Assert.StartsWith("load: ", error, StringComparison.Ordinal);
        Assert.Contains("--clients", error, StringComparison.Ordinal);
        Assert.Equal("", output);
    }

    [Fact]
    public void Help_lists_every_flag_and_exits_0()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var flag in new[] { "--clients", "--room-size", "--relay", "--server-cpus", "--load-cpus", "--flush-ms", "--cluster-nodes", "--version" })
            Assert.Contains(flag, output, StringComparison.Ordinal);
        // The child-process modes are the run's own business.
        Assert.DoesNotContain("Commands:", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_is_the_entry_assemblys_informational_version()
    {
        // Under the test host the entry assembly is the runner's, so the expected text is read the same way.
        var expected = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        var (code, output, _) = Run("--version");
        Assert.Equal(0, code);
        Assert.False(string.IsNullOrWhiteSpace(output));
        // The attribute can be missing under some hosts. The test then only requires that some
        // version text is printed.
        if (expected != null)
            Assert.Equal(expected, output.Trim());
    }

    [Fact]
    public void Flags_reach_the_run_options_and_the_rest_keep_their_defaults()
    {
        var command = new LoadCommand();
        var root = command.Build();
        var o = command.Options(root.Parse(["--clients", "4000", "--relay", "--server-cpus", "0,1", "--flush-ms", "0", "--report", "0.1"]));
        Assert.Equal(4000, o.Clients);
        Assert.True(o.Relay);
        Assert.Equal("0,1", o.ServerCpus);
        // Zero is a value of its own here and must not be taken for a flag that was left out.
        Assert.Equal(0, o.FlushMs);
        Assert.Equal(0.5, o.ReportSeconds); // interim lines no more often than twice a second
        Assert.Equal(8, o.RoomSize);
        Assert.Equal(60, o.Seconds);
        Assert.Null(o.LoadCpus);
    }

    [Theory]
    [InlineData("0,1", new[] { 0, 1 })]
    [InlineData("2-5", new[] { 2, 3, 4, 5 })]
    [InlineData("0-1,8,10-11", new[] { 0, 1, 8, 10, 11 })]
    [InlineData("3", new[] { 3 })]
    public void Cpu_lists_read_as_taskset_writes_them(string text, int[] cpus)
    {
        // Ranges include both ends and mix with single numbers: "0-1,8,10-11" gives 0, 1, 8, 10,
        // 11.
        Assert.Equal(cpus, CpuList.Parse(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("3-1")]
    [InlineData("1-2-3")]
    [InlineData("-1")]
    public void What_is_not_a_cpu_list_is_refused(string text)
    {
        // A bad list gives null rather than an exception or a partial list, so callers have to
        // check for it.
        Assert.Null(CpuList.Parse(text));
    }
}

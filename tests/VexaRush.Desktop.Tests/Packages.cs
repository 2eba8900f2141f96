using System.Diagnostics;

namespace VexaRush.Desktop.Tests;

/// <summary>Where the packaged archives are and how to unpack and start what is in them.</summary>
internal static class Packages
{
    public static bool Required => Environment.GetEnvironmentVariable("VEXARUSH_PACKAGE_TESTS") == "1";

    public static string Root
    {
        get
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root != null && !File.Exists(Path.Combine(root.FullName, "VexaRush.slnx"))) root = root.Parent;
            return root?.FullName ?? throw new InvalidOperationException($"No VexaRush.slnx above {AppContext.BaseDirectory}.");
        }
    }

    public static string Version => File.ReadAllText(Path.Combine(Root, "VERSION")).Trim();

    /// <summary>An archive's path from its name with VERSION standing for the version: "vexarush-VERSION-linux-x64.tar.gz".</summary>
    public static string Archive(string pattern) => Path.Combine(Root, "dist", pattern.Replace("VERSION", Version));

    /// <summary>Each entry's path in a .tar.gz or .zip, as the archive lists it.</summary>
    public static IReadOnlyList<string> List(string archive)
    {
        var run = archive.EndsWith(".zip", StringComparison.Ordinal) ? Run("unzip", ["-Z1", archive]) : Run("tar", ["tzf", archive]);
        Assert.True(run.code == 0, $"listing {archive} failed: {run.stderr}");
        return run.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public static void Unpack(string archive, string into)
    {
        Directory.CreateDirectory(into);
        var run = Run("tar", ["-C", into, "-xzf", archive]);
        Assert.True(run.code == 0, $"unpacking {archive} failed: {run.stderr}");
    }

    /// <summary>
    /// An environment with no .NET on it: the PATH is one folder, made in <paramref name="scratch"/>, of links to
    /// every program on the PATH but dotnet (which sits in /usr/bin beside the tools a start file uses), and no
    /// DOTNET_ variables are set; a package that still needed an installed runtime would fail to start.
    /// </summary>
    public static void WithoutDotnet(ProcessStartInfo psi, string scratch)
    {
        var bin = Path.Combine(scratch, "path-without-dotnet");
        if (!Directory.Exists(bin))
        {
            Directory.CreateDirectory(bin);
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Where(Directory.Exists))
                foreach (var tool in Directory.EnumerateFiles(dir))
                {
                    var name = Path.GetFileName(tool);
                    var link = Path.Combine(bin, name);
                    if (name != "dotnet" && !File.Exists(link)) File.CreateSymbolicLink(link, tool);
                }
        }

        psi.Environment["PATH"] = bin;
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(key);
    }

    private static (int code, string stdout, string stderr) Run(string tool, string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

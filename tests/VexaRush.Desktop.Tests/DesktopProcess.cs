/*
 * Runs the built desktop program as a child process and returns its exit code, its output and the
 * config folder it used. Run creates the folder, builds the command line directly or through Xvfb,
 * and lets Start wait for the end. The folder goes in a finally block, so a timeout removes it
 * too. A caller that sets keepConfig takes it over and removes it with DeleteConfig.
 */
using System.Diagnostics;

namespace VexaRush.Desktop.Tests;

/// <summary>Starts the built desktop program (optionally under xvfb-run) with its own config folder.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr, string ConfigHome);

    /// <summary>The program's own build output: the same configuration as these tests.</summary>
    public static string ProgramPath
    {
        get
        {
            var here = AppContext.BaseDirectory;
            // Climbs from the test output folder to the directory that holds the solution file;
            // root becomes null once the file system's top is passed.
            var root = new DirectoryInfo(here);
            while (root != null && !File.Exists(Path.Combine(root.FullName, "VexaRush.slnx"))) root = root.Parent;
            if (root == null) throw new InvalidOperationException($"No VexaRush.slnx above {here}.");
            // A base directory containing /Release/ as a whole segment selects Release; any other
            // path falls back to Debug.
            var config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            var path = Path.Combine(root.FullName, "src", "VexaRush.Desktop", "bin", config, "net10.0", "VexaRush.Desktop.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("The desktop program is not built.", path);
            return path;
        }
    }

    /// <summary>Runs the program to its end. Its config folder is removed afterwards unless <paramref name="keepConfig"/> is set.</summary>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, bool underXvfb = false, string? xvfbScreen = null, bool keepConfig = false)
    {
        var configHome = Path.Combine(Path.GetTempPath(), "vexarush-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(configHome);
        var programArgs = new List<string> { ProgramPath };
        programArgs.AddRange(args);
        ProcessStartInfo psi;
        if (underXvfb)
        {
            psi = Xvfb.StartInfo(xvfbScreen ?? "1280x720x24", "dotnet", programArgs);
        }
        else
        {
            psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in programArgs) psi.ArgumentList.Add(a);
        }
        // Set for both branches, because Start closes standard input and that throws unless it was
        // redirected.
        psi.RedirectStandardInput = true;
        psi.Environment["VEXARUSH_CONFIG_HOME"] = configHome;

        try
        {
            return Start(psi, timeout, configHome);
        }
        finally
        {
            if (!keepConfig) DeleteConfig(configHome);
        }
    }

    public static void DeleteConfig(string configHome)
    {
        // A folder that is already gone raises an IOException subclass and is ignored; a
        // permission error still reaches the caller.
        try { Directory.Delete(configHome, recursive: true); }
        catch (IOException) { }
    }

    private static Result Start(ProcessStartInfo psi, TimeSpan timeout, string configHome)
    {
        using var process = Process.Start(psi)!;
        process.StandardInput.Close();
        // Both reads begin before the wait: a child that fills one pipe's buffer would otherwise
        // block and run into the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // The whole tree has to go, since under Xvfb the program is a descendant; a survivor
            // would hold stderr open and stall the message below.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The desktop program did not end within {timeout.TotalSeconds:0} s.\n{stderr.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result, configHome);
    }
}

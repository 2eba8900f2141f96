using System.Diagnostics;

namespace VexaRush.Desktop;

/// <summary>
/// Makes the desktop open "vexarush://" links with this game, for the current user only: on Linux an
/// x-scheme-handler desktop entry in ~/.local/share/applications, set as the default for the scheme.
/// </summary>
public static class LinkRegistration
{
    public const string DESKTOP_FILE = "vexarush-links.desktop";
    public const string MIME_TYPE = "x-scheme-handler/vexarush";

    public static string ApplicationsFolder()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data)) data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "applications");
    }

    /// <summary>The desktop entry that starts this build of the game with the link as its argument.</summary>
    public static string DesktopEntry(string dotnet, string program) => string.Join('\n',
        "[Desktop Entry]",
        "Type=Application",
        "Name=VexaRush",
        "Comment=Open VexaRush invitation links",
        $"Exec={Quote(dotnet)} {Quote(program)} %u",
        "Terminal=false",
        "NoDisplay=true",
        $"MimeType={MIME_TYPE};",
        "");

    public static int Register(TextWriter output, TextWriter errors)
    {
        if (!OperatingSystem.IsLinux())
        {
            errors.WriteLine("vexarush: --register-links sets up links on Linux; see the README for Windows and macOS.");
            return 1;
        }
        var program = typeof(Program).Assembly.Location;
        var dotnet = Environment.ProcessPath ?? "dotnet";
        var folder = ApplicationsFolder();
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, DESKTOP_FILE);
        File.WriteAllText(path, DesktopEntry(dotnet, program));
        output.WriteLine($"Wrote {path}.");
        if (Run("xdg-mime", "default", DESKTOP_FILE, MIME_TYPE)) output.WriteLine($"vexarush:// links now open VexaRush ({MIME_TYPE}).");
        else output.WriteLine("xdg-mime was not found or failed: the entry is written; your desktop picks it up on its next start.");
        Run("update-desktop-database", folder);
        return 0;
    }

    // Desktop entry quoting: a double-quoted argument with ", `, $ and \ escaped.
    private static string Quote(string arg) =>
        "\"" + arg.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("`", "\\`").Replace("$", "\\$") + "\"";

    private static bool Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return false;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

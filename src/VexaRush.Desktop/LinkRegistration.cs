using System.Diagnostics;

namespace VexaRush.Desktop;

/// <summary>
/// Makes the desktop open "vexarush://" links with this game, for the current user only: on Linux an
/// x-scheme-handler desktop entry in ~/.local/share/applications, set as the default for the scheme, with the
/// game's icon beside it in ~/.local/share/icons. Started from a package, the entry names the package's start
/// file, which says where it is in <see cref="LAUNCHER_VARIABLE"/>.
/// </summary>
public static class LinkRegistration
{
    public const string DESKTOP_FILE = "vexarush-links.desktop";
    public const string MIME_TYPE = "x-scheme-handler/vexarush";
    public const string LAUNCHER_VARIABLE = "VEXARUSH_LAUNCHER";
    public const string ICON_FILE = "vexarush.png";

    public static string IconFolder(string applicationsFolder) =>
        Path.Combine(Path.GetDirectoryName(applicationsFolder)!, "icons", "hicolor", "512x512", "apps");

    public static string ApplicationsFolder()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data)) data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "applications");
    }

    /// <summary>The desktop entry that runs <paramref name="command"/> with the link as its last argument.</summary>
    public static string DesktopEntry(IReadOnlyList<string> command, string? icon = null) => string.Join('\n', new[]
    {
        "[Desktop Entry]",
        "Type=Application",
        "Name=VexaRush",
        "Comment=Open VexaRush invitation links",
        $"Exec={string.Join(' ', command.Select(Quote))} %u",
        icon == null ? null : "Icon=" + icon,
        "Terminal=false",
        "NoDisplay=true",
        $"MimeType={MIME_TYPE};",
        "",
    }.Where(line => line != null));

    /// <summary>
    /// How this run was started, as a command that starts it again: the package's start file when it named
    /// itself, the program itself when it is its own executable, else the .NET host with the program's file.
    /// </summary>
    public static IReadOnlyList<string> StartCommand(string? launcher, string? processPath, string program)
    {
        if (!string.IsNullOrEmpty(launcher) && File.Exists(launcher)) return [Path.GetFullPath(launcher)];
        if (processPath == null) return ["dotnet", program];
        return Path.GetFileNameWithoutExtension(processPath) == "dotnet" ? [processPath, program] : [processPath];
    }

    public static int Register(TextWriter output, TextWriter errors)
    {
        if (!OperatingSystem.IsLinux())
        {
            errors.WriteLine("vexarush: --register-links sets up links on Linux; see the README for Windows and macOS.");
            return 1;
        }
        var command = StartCommand(Environment.GetEnvironmentVariable(LAUNCHER_VARIABLE), Environment.ProcessPath, typeof(Program).Assembly.Location);
        var folder = ApplicationsFolder();
        Directory.CreateDirectory(folder);
        var iconFolder = IconFolder(folder);
        Directory.CreateDirectory(iconFolder);
        var icon = Path.Combine(iconFolder, ICON_FILE);
        File.WriteAllBytes(icon, IconFiles.Png(VexaRush.Art.GameIconArt.Draw(IconExport.PNG_SIZE)));
        var path = Path.Combine(folder, DESKTOP_FILE);
        File.WriteAllText(path, DesktopEntry(command, icon));
        output.WriteLine($"Wrote {path} (it starts {command[0]}) and {icon}.");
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

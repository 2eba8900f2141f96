/*
 * Checks how the program registers itself for vexarush links on a Linux desktop. StartCommand
 * picks the command that starts this build, and DesktopEntry turns that command into the text of a
 * .desktop file. The tests cover the quoting of paths, the choice between start file, executable
 * and dotnet host, and the two methods chained together.
 */
namespace VexaRush.Desktop.Tests;

public class LinkRegistrationTests
{
    /// <summary>
    /// In the last row the dollar sign, backtick, double quote and backslash each gain a backslash
    /// inside the quotes: $HOME becomes \$HOME. The %u stays unquoted, since the desktop replaces
    /// it with the clicked link.
    /// </summary>
    [Theory]
    [InlineData("plain paths", "/usr/bin/dotnet", "/opt/vexa/VexaRush.Desktop.dll", "Exec=\"/usr/bin/dotnet\" \"/opt/vexa/VexaRush.Desktop.dll\" %u")]
    [InlineData("a space", "/usr/bin/dotnet", "/home/a b/VexaRush.Desktop.dll", "Exec=\"/usr/bin/dotnet\" \"/home/a b/VexaRush.Desktop.dll\" %u")]
    [InlineData("shell characters stay quoted", "/usr/bin/dotnet", "/x/$HOME`id`\"q\\/p.dll", "Exec=\"/usr/bin/dotnet\" \"/x/\\$HOME\\`id\\`\\\"q\\\\/p.dll\" %u")]
    public void The_desktop_entry_hands_the_link_to_this_build_with_every_path_quoted(string row, string dotnet, string program, string execLine)
    {
        // Split into lines so that the checks below compare whole lines, not fragments.
        var entry = LinkRegistration.DesktopEntry([dotnet, program]).Split('\n');
        Assert.True(entry.Contains(execLine), $"{row}: {string.Join(" | ", entry)}");
        Assert.Contains("MimeType=x-scheme-handler/vexarush;", entry);
        Assert.Equal("[Desktop Entry]", entry[0]);
    }

    /// <summary>
    /// A self-contained package runs as its own executable: an entry of "host program" would hand the
    /// program's file to the game as if it were a link, and from the package it must name the start file.
    /// </summary>
    [Fact]
    public void The_entry_starts_the_package_start_file_or_the_executable_itself_when_there_is_no_dotnet_host()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vexarush-launcher-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var launcher = Path.Combine(folder, "vexarush");
            // The start file must really exist: the row with the path "gone" shows that a missing
            // one is passed over for the executable.
            File.WriteAllText(launcher, "#!/bin/sh\n");
            var dll = Path.Combine(folder, "app", "VexaRush.Desktop.dll");
            var exe = Path.Combine(folder, "app", "VexaRush.Desktop");
            Assert.Equal([launcher], LinkRegistration.StartCommand(launcher, exe, dll));
            Assert.Equal([exe], LinkRegistration.StartCommand(null, exe, dll));
            Assert.Equal([exe], LinkRegistration.StartCommand(Path.Combine(folder, "gone"), exe, dll));
            // Here the running executable is the dotnet host, which cannot start the game by
            // itself, so the dll follows as its argument.
            Assert.Equal(["/usr/share/dotnet/dotnet", dll], LinkRegistration.StartCommand("", "/usr/share/dotnet/dotnet", dll));

            var entry = LinkRegistration.DesktopEntry(LinkRegistration.StartCommand(launcher, exe, dll), "/home/a/icons/vexarush.png").Split('\n');
            Assert.Contains($"Exec=\"{launcher}\" %u", entry);
            Assert.Contains("Icon=/home/a/icons/vexarush.png", entry);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

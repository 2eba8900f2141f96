/*
 * Checks the desktop entry text built for a dotnet path and a program path: both stand quoted in
 * its Exec line, with characters a shell would act on escaped, and the entry claims the vexarush
 * link scheme.
 */
namespace VexaRush.Desktop.Tests;

public class LinkRegistrationTests
{
    [Theory]
    [InlineData("plain paths", "/usr/bin/dotnet", "/opt/vexa/VexaRush.Desktop.dll", "Exec=\"/usr/bin/dotnet\" \"/opt/vexa/VexaRush.Desktop.dll\" %u")]
    [InlineData("a space", "/usr/bin/dotnet", "/home/a b/VexaRush.Desktop.dll", "Exec=\"/usr/bin/dotnet\" \"/home/a b/VexaRush.Desktop.dll\" %u")]
    [InlineData("shell characters stay quoted", "/usr/bin/dotnet", "/x/$HOME`id`\"q\\/p.dll", "Exec=\"/usr/bin/dotnet\" \"/x/\\$HOME\\`id\\`\\\"q\\\\/p.dll\" %u")]
    public void The_desktop_entry_hands_the_link_to_this_build_with_every_path_quoted(string row, string dotnet, string program, string execLine)
    {
        var entry = LinkRegistration.DesktopEntry(dotnet, program).Split('\n');
        // The array holds whole lines, so extra text anywhere on the Exec line fails too.
        Assert.True(entry.Contains(execLine), $"{row}: {string.Join(" | ", entry)}");
        Assert.Contains("MimeType=x-scheme-handler/vexarush;", entry);
        Assert.Equal("[Desktop Entry]", entry[0]);
    }
}

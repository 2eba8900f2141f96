/*
 * Checks that the stored LAN preference or the run's flag is enough by itself to move the built-in
 * server's bind address from loopback to any interface, and that a room client's settings get a
 * locator in just those cases.
 */
using System.Net;
using VexaRush.Engine;
using VexaRush.Services.Config;

namespace VexaRush.Desktop.Tests;

public class DesktopLanPlayTests
{
    [Theory]
    [InlineData("off by default", false, false, false)]
    [InlineData("on in the profile", true, false, true)]
    [InlineData("on for this run with --lan", false, true, true)]
    public void The_built_in_server_leaves_loopback_only_when_the_player_opened_it(string _, bool stored, bool flag, bool open)
    {
        var settings = new SettingsStore();
        if (stored) new LanPlayPrefs(settings).IsEnabled = true;
        using var lan = DesktopLanPlay.For(settings, flag);
        Assert.Equal((open, open ? IPAddress.Any : IPAddress.Loopback), (lan.Enabled, lan.BindAddress));

        // The settings start without a locator, as the closed row proves, so a value found
        // afterwards came from UseLocator.
        var room = new VexaRush.Rooms.RoomClientSettings { Host = "127.0.0.1", UdpPort = 7350 };
        lan.UseLocator(room, new Log("test"));
        Assert.Equal(open, room.Locator != null);
    }
}

/*
 * Seeds an embedded server's realtime database, runs a device against it over HTTP, and checks how
 * the loading scene's debug menu renders four keys. The menu is driven only by simulated key taps
 * and manual frame steps, so nothing it shows can change unless the test calls Step.
 */
using VexaRush.Engine;
using VexaRush.Scenes;
using VexaRush.Server.Cloud;
using VexaRush.Services.Cloud;
using VexaRush.Services.Startup;

namespace VexaRush.Server.Tests;

/// <summary>The start-up scene's developer panel reading the embedded server's realtime database.</summary>
public sealed class DebugMenuTests : IDisposable
{
    private readonly EmbeddedCloud cloud = new(folder => File.WriteAllText(Path.Combine(folder, RealtimeDatabase.FILE_NAME),
        """{ "debug": { "motd": "Welcome <color=red>racers</color>\u0007", "rooms": 3 } }"""));

    [Fact]
    public void The_toggle_key_shows_each_paths_value_or_that_it_could_not_be_read()
    {
        using var platform = new HttpCloudPlatform(new HttpCloudPlatformOptions { BaseAddress = cloud.Server.HttpBaseUrl, MaxAttempts = 1 });
        var device = new Runtime();
        platform.Attach(device);
        device.Scenes.Register(VexaLoadingScene.NAME, scene => LoadingScene.Build(scene));
        device.Scenes.LoadScene(VexaLoadingScene.NAME);
        device.Step(1f / 60f);
        var menu = device.Scenes.ActiveScene.FindObjectOfType<VexaDebugMenu>()!;
        // Set before the tap so that the toggle finds these keys. They cover a string, a number, a
        // path with no data and a malformed path.
        menu.databaseKeys = ["debug/motd", "debug/rooms", "debug/nothing", "not a path!"];

        var input = (SimulatedInput)device.Input.Source;
        input.Tap(VexaDebugMenu.TOGGLE_KEY);
        string[] Texts() => menu.Lines.Select(l => l.Text).ToArray();
        // The count is tested first because All is true on an empty list, which would end the wait
        // before a line existed.
        Eventually.Until("the menu's lines filled", () =>
        {
            device.Step(1f / 60f);
            return menu.Lines.Count >= 4 && Texts().All(t => t.Contains("Value:") || t.StartsWith("Unable", StringComparison.Ordinal));
        }, () => string.Join(" | ", Texts()) + "\nserver log:\n" + cloud.Log(), TimeSpan.FromSeconds(20));

        Assert.True(menu.IsShown);
        var lines = Texts();
        Assert.Equal("Key: debug/motd Value: Welcome <color=red>racers</color>", menu.Lines[0].ShownText);
        Assert.Equal("Key: debug/rooms Value: 3", lines[1]);
        Assert.Equal("Key: debug/nothing Value: ", lines[2]);
        Assert.Equal("Unable to retrieve value with key:not a path!", lines[3]);
        Assert.All(menu.Lines, l => Assert.Equal(VexaDebugMenu.LINE_FONT_SIZE, l.FontSize));

        input.Tap(VexaDebugMenu.TOGGLE_KEY);
        device.Step(1f / 60f);
        Assert.False(menu.IsShown);
    }

    public void Dispose() => cloud.Dispose();
}

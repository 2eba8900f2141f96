/*
 * Checks what Analytics passes on to the cloud and attribution services: which events get through,
 * under which names, and with what parameter text. Device() builds a runtime, registers a
 * recording cloud service, attaches Analytics to it and normally enables collection. Tests then
 * track events or change the runtime's focus and read what the recorders kept. Each call builds a
 * fresh set, so nothing carries over between tests.
 */
using VexaRush.Engine;
using VexaRush.Services.Startup;
using VexaRush.Services.Telemetry;
using VexaRush.Tests.Nav;

namespace VexaRush.Tests.Services.Telemetry;

public class AnalyticsTests
{
    private sealed class RecordingCloud : ICloudAnalytics
    {
        public readonly List<(string Name, IReadOnlyDictionary<string, string> Parameters)> Events = new();
        public readonly Dictionary<string, string> UserProperties = new();

        /// <summary>
        /// Keeps the received map itself, not a copy, so later changes to that map would show in
        /// the recorded event.
        /// </summary>
        public void LogEvent(string eventName, IReadOnlyDictionary<string, string> parameters) => Events.Add((eventName, parameters));

        /// <summary>
        /// Writing through the indexer means a repeated name overwrites its earlier value.
        /// </summary>
        public void SetUserProperty(string name, string value) => UserProperties[name] = value;
    }

    private sealed class RecordingAttribution : IAttributionService
    {
        public readonly List<string> Tokens = new();

        public void TrackEvent(string eventToken) => Tokens.Add(eventToken);
    }

    private static (Runtime device, Analytics analytics, RecordingCloud cloud) Device(bool enabled = true)
    {
        // Makes an exception inside a component fail the test instead of passing unnoticed.
        var device = new Runtime(new RuntimeOptions { ThrowOnComponentException = true });
        var cloud = new RecordingCloud();
        device.SetService<ICloudAnalytics>(cloud);
        var analytics = new Analytics(device).Register();
        // Collection stays off unless this call is made, which the test for events before enabling
        // relies on by passing false.
        if (enabled) analytics.SetAnalyticsCollectionEnabled(true);
        return (device, analytics, cloud);
    }

    [Fact]
    public void Events_before_enabling_are_dropped_with_the_warning()
    {
        var (device, analytics, cloud) = Device(enabled: false);
        analytics.Track(AnalyticConstants.Events.APP_LAUNCH, AnalyticConstants.Props.DEEPLINK_HOST, "");
        analytics.TrackScreenView(AnalyticConstants.Events.VIEWED_HOME_SCREEN, new Dictionary<string, object?>(), null);

        Assert.Empty(cloud.Events);
        // One warning is expected per refused call, and both Track and TrackScreenView were called
        // once, hence 2.
        Assert.Equal(2, device.Log.Count(LogLevel.Warning, Analytics.TRACK_BEFORE_ENABLED_WARNING));
    }

    [Fact]
    public void A_screen_view_whose_map_already_holds_room_keys_gets_the_room_layers_values_instead_of_throwing()
    {
        var (_, analytics, cloud) = Device();
        // The map already holds both room keys, so adding them again with Dictionary.Add would
        // throw. The room layer must overwrite them instead.
        analytics.TrackScreenView(AnalyticConstants.Events.VIEWED_END_SCREEN, new Dictionary<string, object?>
        {
            [AnalyticConstants.Props.CLICKED_NEXT] = true,
            [AnalyticConstants.Props.CLICKED_HOME] = false,
            [AnalyticConstants.Props.CLICKED_INVITE] = false,
            [AnalyticConstants.Props.ROOM_ID] = "FORGED",
            [AnalyticConstants.Props.NUMBER_IN_ROOM] = 99,
        }, null);

        var (name, parameters) = Assert.Single(cloud.Events);
        Assert.Equal("Viewed End Screen", name);
        // Three click values plus two room keys make 5: the room values replace the caller's
        // entries. No room is set up here, so "FORGED" becomes empty text and 99 becomes 0.
        Assert.Equal(5, parameters.Count);
        Assert.Equal("", parameters["roomId"]);
        Assert.Equal("0", parameters["numInRoom"]);
        Assert.Equal("true", parameters["clickedNext"]);
    }

    /// <summary>
    /// Plain ToString would give "True" for the bool and, under a culture with a decimal comma,
    /// "1,5" for the float. The rows demand lower case and a point, and empty text for null.
    /// </summary>
    [Theory]
    [InlineData("text", "abc", "abc")]
    [InlineData("none", null, "")]
    [InlineData("bool", true, "true")]
    [InlineData("float in invariant form", 1.5f, "1.5")]
    [InlineData("integer", 42, "42")]
    public void Property_values_reach_the_cloud_as_their_text_form(string row, object? value, string text)
    {
        var (_, analytics, cloud) = Device();
        analytics.Track(AnalyticConstants.Events.ENDED_MATCH, new Dictionary<string, object?> { ["v"] = value });
        Assert.True(cloud.Events[0].Parameters["v"] == text, $"{row}: {cloud.Events[0].Parameters["v"]}");
    }

    [Fact]
    public void A_user_property_key_longer_than_25_characters_keeps_its_first_25()
    {
        var (_, analytics, cloud) = Device();
        // The key has 42 characters, and the cut after 25 falls right behind POPUP. The indexer in
        // the next assertion throws if the property was stored under another name.
        analytics.SetUserProperties(new Dictionary<string, string> { ["rc_SHOW_INV_FRIENDS_POPUP_ONCE_PER_INSTALL"] = "true" });
        Assert.Equal("true", cloud.UserProperties["rc_SHOW_INV_FRIENDS_POPUP"]);
    }

    [Theory]
    [InlineData("Started Match", true)]
    [InlineData("Ended Match", true)]
    [InlineData("Ended Match With Friends", true)]
    [InlineData("Viewed Home Screen", false)]
    [InlineData("App Launched", false)]
    public void Only_the_three_match_events_go_to_the_attribution_service(string eventName, bool forwarded)
    {
        var (device, analytics, cloud) = Device();
        var attribution = new RecordingAttribution();
        // The service is set after Analytics was registered and must still receive tokens, so
        // Analytics can't settle on its attribution service during registration.
        device.SetService<IAttributionService>(attribution);
        // App Launched has a token here on purpose: it must still not be forwarded, so having a
        // token isn't enough. Viewed Home Screen covers an event without one.
        analytics.attributionEventTokens = new Dictionary<string, string>
        {
            ["Started Match"] = "tok001",
            ["Ended Match"] = "tok002",
            ["Ended Match With Friends"] = "tok003",
            ["App Launched"] = "tok004",
        };

        analytics.Track(eventName);
        Assert.Equal(forwarded ? 1 : 0, attribution.Tokens.Count);
        // The cloud gets the event whether or not it was forwarded.
        Assert.Single(cloud.Events);
    }

    [Fact]
    public void Losing_and_regaining_focus_reports_closed_and_opened_app()
    {
        var (device, _, cloud) = Device();
        // No Track call is made: registered Analytics reacts to the focus change itself, reporting
        // the loss as closed and the return as opened, in that order.
        device.SetFocus(false);
        device.SetFocus(true);
        Assert.Equal(["Closed App", "Opened App"], cloud.Events.Select(e => e.Name));
    }
}

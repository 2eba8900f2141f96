using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Race.Play;

namespace VexaRush.Services.Telemetry;

/// <summary>
/// The game scene's door to the device's <see cref="Analytics"/>: the screens find it in the container and it adds
/// the room of the scene's networking system to their screen views. Without an analytics component on the device
/// (the simulator's bots, sandboxes) nothing is tracked.
/// </summary>
public class VexaAnalyticsSystem : Component, ISystem, IRaceAnalytics
{
    public SystemsContainer systems { get; set; } = null!;

    public void Track(string eventName, IReadOnlyDictionary<string, object?> properties) =>
        Analytics.For(Runtime)?.Track(eventName, properties);

    public void TrackScreenView(string screenName, IReadOnlyDictionary<string, object?> properties) =>
        Analytics.For(Runtime)?.TrackScreenView(screenName, properties, systems.GetSystem<ReactiveNetworkingSystem>());
}

using System.Globalization;
using VexaRush.Engine;
using VexaRush.Rooms;

namespace VexaRush.Services.Telemetry;

/// <summary>An attribution service, where the device has one: it takes the event tokens of three events.</summary>
public interface IAttributionService
{
    void TrackEvent(string eventToken);
}

namespace VexaRush.Race.Play;

/// <summary>Analytics events of the race screens.</summary>
public interface IRaceAnalytics
{
    void Track(string eventName, IReadOnlyDictionary<string, object?> properties);
    void TrackScreenView(string screenName, IReadOnlyDictionary<string, object?> properties);
}

using VexaRush.Rooms;

namespace VexaRush.Tests.Scenarios;

/// <summary>Records every room property change a device's client reports, one table per write.</summary>
public sealed class PropertyWriteRecorder : IRoomListener
{
    public List<PropertyTable> Writes { get; } = new();

    public static PropertyWriteRecorder On(ScenarioDevice device)
    {
        var recorder = new PropertyWriteRecorder();
        device.Client.AddListener(recorder);
        return recorder;
    }

    /// <summary>Writes that touched a key containing <paramref name="keyPart"/>.</summary>
    public List<PropertyTable> Touching(string keyPart) => Writes.Where(w => w.Keys.Any(k => k.Contains(keyPart, StringComparison.Ordinal))).ToList();

    void IRoomListener.OnRoomPropertiesChanged(PropertyTable changed) => Writes.Add(new PropertyTable(changed));
}

namespace VexaRush.Game.Networking;

/// <summary>The component whose data the driving device sends for a networked object and the others receive.</summary>
public interface INetworkObserved
{
    /// <summary>On the driving device: the observed data to send now, or none to send nothing this time.</summary>
    object?[]? WriteObservedState();

    /// <summary>On every other device: data the driving device sent at <paramref name="sentServerTime"/>.</summary>
    void ReadObservedState(object?[] state, double sentServerTime);
}

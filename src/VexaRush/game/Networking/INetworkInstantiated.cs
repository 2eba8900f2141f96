using VexaRush.Rooms;

namespace VexaRush.Game.Networking;

/// <summary>A component of a networked object's template told when its object appears on this device (created here or elsewhere).</summary>
public interface INetworkInstantiated
{
    /// <summary>The object's scene copy exists and its <see cref="Common.ReactiveNetworking.NetworkView"/> carries <paramref name="obj"/>.</summary>
    void OnNetworkInstantiate(NetworkObject obj);

    /// <summary>A rejoin reported the object again while its scene copy still stands; the view now carries <paramref name="obj"/>.</summary>
    void OnNetworkRebound(NetworkObject obj) { }
}

/// <summary>The component whose data the driving device sends for a networked object and the others receive.</summary>
public interface INetworkObserved
{
    /// <summary>On the driving device: the observed data to send now, or none to send nothing this time.</summary>
    object?[]? WriteObservedState();

    /// <summary>On every other device: data the driving device sent at <paramref name="sentServerTime"/>.</summary>
    void ReadObservedState(object?[] state, double sentServerTime);
}

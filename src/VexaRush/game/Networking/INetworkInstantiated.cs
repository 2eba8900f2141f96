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

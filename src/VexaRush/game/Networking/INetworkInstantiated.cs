using VexaRush.Rooms;

namespace VexaRush.Game.Networking;

/// <summary>A component of a networked object's template told when its object appears on this device (created here or elsewhere).</summary>
public interface INetworkInstantiated
{
    /// <summary>The object's scene copy exists and its <see cref="Common.ReactiveNetworking.NetworkView"/> carries <paramref name="obj"/>.</summary>
    void OnNetworkInstantiate(NetworkObject obj);
}

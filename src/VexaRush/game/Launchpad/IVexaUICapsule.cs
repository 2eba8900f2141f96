using System.Numerics;

namespace VexaRush.Game.Launchpad;

/// <summary>The capsule the local figure steps out of.</summary>
public interface IVexaUICapsule
{
    Vector3 DoorPos { get; }
    bool IsOpen { get; }
    void Open();
    void Close();
}

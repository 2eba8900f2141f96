using System.Numerics;
using VexaRush.Net;

namespace VexaRush.Game.Launchpad;

/// <summary>One runner figure of a squad on the launchpad or the matchmaking screen.</summary>
public interface IVexaUIRunnerObject
{
    GameUser? AssginedUser { get; }
    bool IsAssigned { get; }
    /// <summary>The figure state name the screen handed in ("joined", "ready", "flyOff"), none before.</summary>
    string? State { get; }
    void Show();
    void Hide();
    void HideName();
    /// <summary>Flies from <paramref name="from"/> to <paramref name="to"/> (world points) and calls <paramref name="callback"/> on arrival.</summary>
    void FlyIn(string? state, Vector3 from, Vector3 to, Action? callback, bool showReadyTag);
}

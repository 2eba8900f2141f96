using System.Numerics;

namespace VexaRush.Game.Launchpad;

/// <summary>The local player's figure beside the capsule.</summary>
public interface IVexaUILocalRunnerObject
{
    bool IsInStartGameAnimTransition { get; }
    /// <summary>Seconds the start-game animation lasts.</summary>
    float StartGameAnimLength { get; }
    void SetCharacterSkin(string characterId, int skinIndex);
    void BeginStartGameAnimTransition();
    void ExitCapsule(Vector3 capsulePos, Action? callback);
    void Show();
    void Hide();
    void Reset();
}

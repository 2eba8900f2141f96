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

/// <summary>The remote players' figures: made for a user on request, destroyed when removed.</summary>
public interface IVexaUIRunnerSquad
{
    IReadOnlyList<IVexaUIRunnerObject> Members { get; }
    /// <summary>A new figure bound to the user, or none when the squad is full.</summary>
    IVexaUIRunnerObject? TryAddMember(GameUser user);
    bool TryRemoveMember(IVexaUIRunnerObject figure);
    void ScaleMembers(float factor);
    void Reset();
}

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

/// <summary>The capsule the local figure steps out of.</summary>
public interface IVexaUICapsule
{
    Vector3 DoorPos { get; }
    bool IsOpen { get; }
    void Open();
    void Close();
}

/// <summary>The platform's in-app review prompt.</summary>
public interface IReviewPrompt
{
    void RequestReview(string title, string message);
}

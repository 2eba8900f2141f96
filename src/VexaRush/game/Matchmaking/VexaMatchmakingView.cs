/*
 * Keeps one show figure per user, each tied to one entry path that no other figure holds.
 * TryAssignRunner takes a free path and flies the figure in, TryFlyOffRunner sends it from its
 * on-screen point to its exit, and TryUnassignRunner frees the path again. These methods share the
 * figure-to-path dictionary, which Reset empties along with the squad and background.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Game.Launchpad;
using VexaRush.Net;
using VexaRush.Race;

namespace VexaRush.Game.Matchmaking;

/// <summary>The matchmaking show's figures on their paths (off screen → on screen → off again) and its background.</summary>
public sealed class VexaMatchmakingView : Component
{
    /// <summary>One figure's way onto the screen and off it, in world points.</summary>
    public sealed class RunnerEntryPath
    {
        public Vector3 startingPos, onScreenPos, flyOffPos;
    }

    public IVexaUIRunnerSquad? runnerSquad;
    public RunnerEntryPath[] runnerEntryPaths = Array.Empty<RunnerEntryPath>();
    public VexaMatchmakingBGController? matchmakingBgController;
    private Dictionary<IVexaUIRunnerObject, RunnerEntryPath> runnerObjectEntryPathPairs = new();

    public IReadOnlyDictionary<IVexaUIRunnerObject, RunnerEntryPath> RunnerObjectEntryPathPairs => runnerObjectEntryPathPairs;

    /// <summary>
    /// Gives the clone its own empty dictionary, so its assignments never mix with the source's.
    /// </summary>
    protected override void OnCloned(Component source) => runnerObjectEntryPathPairs = new();

    protected override void Awake() => Reset();

    public void Reset()
    {
        runnerSquad?.Reset();
        runnerObjectEntryPathPairs.Clear();
        matchmakingBgController?.Reset();
    }

    public void HideAllRunners()
    {
        if (runnerSquad == null) return;
        foreach (var f in runnerSquad.Members) f.Hide();
    }

    public bool TryAssignRunner(GameUser user)
    {
        foreach (var path in runnerEntryPaths)
        {
            // RunnerEntryPath has no Equals of its own, so this compares references: two paths
            // with equal points still count as separate places.
            if (runnerObjectEntryPathPairs.ContainsValue(path)) continue;
            var figure = runnerSquad?.TryAddMember(user);
            if (figure == null) continue;
            runnerObjectEntryPathPairs[figure] = path;
            figure.FlyIn(null, path.startingPos, path.onScreenPos, null, false);
            return true;
        }
        return false;
    }

    public bool TryUnassignRunner(GameUser user)
    {
        foreach (var (figure, _) in runnerObjectEntryPathPairs)
        {
            // The pair goes only once the squad has let the figure go; if the squad refuses, the
            // path stays taken.
            if (figure.AssginedUser != user || runnerSquad == null || !runnerSquad.TryRemoveMember(figure)) continue;
            runnerObjectEntryPathPairs.Remove(figure);
            return true;
        }
        return false;
    }

    public bool TryFlyOffRunner(GameUser user)
    {
        foreach (var (figure, path) in runnerObjectEntryPathPairs)
        {
            if (figure.AssginedUser != user) continue;
            // The pair is kept, so the path stays occupied until TryUnassignRunner or Reset.
            figure.FlyIn(null, path.onScreenPos, path.flyOffPos, null, false);
            return true;
        }
        return false;
    }

    public void ShowMatchFound(VexaSceneSkin? skin) => matchmakingBgController?.ShowMatchFoundBackgroundForSkin(skin);
}

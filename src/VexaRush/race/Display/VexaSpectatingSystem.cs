/*
 * Keeps a list of runners that can be watched and an index into it, and points the camera system
 * at the chosen one. StartSpectating fills the list relative to a reference runner; from then on
 * Update rebuilds it without a reference whenever the index or the watched runner is no longer
 * valid, and moves the index on at a tap. A user leaving the session also changes the list. Init
 * has to run first, since it finds the session, camera and runner systems used here.
 */
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Net;
using VexaRush.Race.Play;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Race.Display;

/// <summary>
/// Once the local player no longer races, picks the runner the camera watches and lets a tap switch to the
/// next one.
/// </summary>
public sealed class VexaSpectatingSystem : Component, ISystem, IInitSystem
{
    /// <summary>How far behind the reference runner a runner must be to be watched after the reference finished.</summary>
    public float minDistance = 2f;
    public SystemsContainer systems { get; set; } = null!;

    public readonly List<VexaRunnerController> spectatableRunners = new();
    public int currentRunnerIndex;
    private IVexaRaceSession? networkingSystem;
    private VexaCameraSystem? cameraSystem;
    private VexaRunnerPropsSystem? runnerProps;

    public bool isSpectating { get; private set; }

    /// <summary>The runner being watched, none when not spectating or nothing can be watched.</summary>
    public VexaRunnerController? CurrentRunner =>
        isSpectating && currentRunnerIndex >= 0 && currentRunnerIndex < spectatableRunners.Count ? spectatableRunners[currentRunnerIndex] : null;

    public void Init()
    {
        networkingSystem = VexaRaceSession.Find(systems);
        cameraSystem = systems.GetSystem<VexaCameraSystem>();
        runnerProps = systems.GetSystem<VexaRunnerPropsSystem>();
        if (networkingSystem != null) networkingSystem.UserLeft += OnUserLeave;
    }

    protected override void OnDestroy()
    {
        if (networkingSystem != null) networkingSystem.UserLeft -= OnUserLeave;
    }

    public void StartSpectating(VexaRunnerController? reference)
    {
        RefreshSpectatableRunners(reference);
        // Set even when the list is empty: Update then refreshes the list each time it runs until
        // a runner can be watched.
        isSpectating = true;
        if (spectatableRunners.Count > 0)
        {
            currentRunnerIndex = 0;
            SpectateRunner(0);
        }
    }

    /// <summary>Every room user's runner, humans first; with a reference only unfinished runners at least <see cref="minDistance"/> behind it.</summary>
    public void RefreshSpectatableRunners(VexaRunnerController? reference)
    {
        spectatableRunners.Clear();
        if (networkingSystem == null || runnerProps == null) return;
        foreach (var user in networkingSystem.AllUsers())
        {
            var runner = runnerProps.GetRunnerForUser(user.UserId);
            if (runner == null || IsGone(runner)) continue;
            if (reference != null)
            {
                if (runner == reference || runner.RunnerState == RunnerState.Finished) continue;
                // The difference is negative for a runner ahead, so those are skipped too. With
                // the reference at X 50 and a minimum of 2, a runner at 48.5 is skipped and one at
                // 48 is kept.
                if (reference.Transform.Position.X - runner.Transform.Position.X < minDistance) continue;
            }
            spectatableRunners.Add(runner);
        }
    }

    public void SpectateRunner(int index)
    {
        // A bad index leaves the camera on its present target.
        if (index >= 0 && index < spectatableRunners.Count)
            cameraSystem?.SetCameraTarget(spectatableRunners[index],
                new Vector2(VexaConstants.GAMEPLAY_CAMERA_OFFSET_X, VexaConstants.GAMEPLAY_CAMERA_OFFSET_Y), false);
        else
            Runtime.Log.Warning("Trying to spectate runner, but no such runner exists! Spectating will fail...");
    }

    public void StopSpectating()
    {
        // The list and index stay as they are; CurrentRunner returns none because it checks this
        // flag.
        isSpectating = false;
        cameraSystem?.ClearCameraTarget();
    }

    public void OnUserLeave(GameUser user)
    {
        if (!isSpectating) return;
        var runner = runnerProps?.GetRunnerForUser(user.UserId);
        if (runner != null) spectatableRunners.Remove(runner);
        if (spectatableRunners.Count > 0)
        {
            isSpectating = true;
            // Removal shifts later entries, so the old index could name another runner; watching
            // restarts at the first. If the list is now empty, Update refreshes it.
            currentRunnerIndex = 0;
            SpectateRunner(0);
        }
    }

    protected override void Update()
    {
        if (!isSpectating) return;
        if (currentRunnerIndex < 0 || currentRunnerIndex >= spectatableRunners.Count || IsGone(spectatableRunners[currentRunnerIndex]))
        {
            // No reference here, so finished runners and those ahead can be watched as well.
            RefreshSpectatableRunners(null);
            if (spectatableRunners.Count > 0)
            {
                currentRunnerIndex = 0;
                SpectateRunner(0);
            }
        }
        if (Runtime.Input.PointerPressed && spectatableRunners.Count > 1)
        {
            // Wraps round at the end: with three runners, index 2 goes to 0.
            currentRunnerIndex = (currentRunnerIndex + 1) % spectatableRunners.Count;
            SpectateRunner(currentRunnerIndex);
        }
    }

    /// <summary>
    /// A destroyed runner can still sit in the list as a non-null reference, so both the component
    /// and its object are checked.
    /// </summary>
    private static bool IsGone(VexaRunnerController runner) => runner.IsDestroyed || runner.GameObject.IsDestroyed;
}

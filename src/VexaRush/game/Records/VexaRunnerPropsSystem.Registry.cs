using VexaRush.Game.Networking;
using VexaRush.Net;
using VexaRush.Race.Play;

namespace VexaRush.Game.Records;

public sealed partial class VexaRunnerPropsSystem
{
    /// <summary>Called when a runner object is created on this device, local or remote.</summary>
    public void RegisterInstantiatedRunner(VexaRunnerController runner)
    {
        instantiatedRunners.Add(runner);
        RunnerRegistered?.Invoke(runner);
    }

    /// <summary>The live runners, after dropping the ones whose objects are gone. The list itself, not a copy.</summary>
    public List<VexaRunnerController> GetAllRunners()
    {
        instantiatedRunners.RemoveAll(IsGone);
        return instantiatedRunners;
    }

    public VexaRunnerController? GetRunnerForUser(string userId)
    {
        foreach (var runner in instantiatedRunners)
            if (!IsGone(runner) && runner.ownerId == userId) return runner;
        return null;
    }

    /// <summary>The standings: finished runners by time, then the others by how far they have run.</summary>
    public List<VexaRunnerController> GetOrderRunners()
    {
        var runners = GetAllRunners();
        var times = new Dictionary<VexaRunnerController, double>();
        foreach (var r in runners)
            times[r] = FindUser(r.ownerId) is { } user ? GetTimeFinished(user) : VexaRunnerProps.NOT_FINISHED;
        var comparer = Comparer<VexaRunnerController>.Create((a, b) => CompareStanding(a, times[a], b, times[b]));
        return runners.OrderBy(r => r, comparer).ToList();
    }

    /// <summary>Standing comparison of two runners given their finishing times (−1: not finished).</summary>
    public static int CompareStanding(VexaRunnerController a, double aTime, VexaRunnerController b, double bTime)
    {
        bool aDone = aTime != VexaRunnerProps.NOT_FINISHED;
        bool bDone = bTime != VexaRunnerProps.NOT_FINISHED;
        if (aDone != bDone) return aDone ? -1 : 1;
        if (aDone) return aTime.CompareTo(bTime);
        float ax = a.Transform.Position.X, bx = b.Transform.Position.X;
        if (ax != bx) return bx.CompareTo(ax);
        return string.CompareOrdinal(a.ownerId, b.ownerId);
    }

    /// <summary>Master: destroys the bots' networked runners on every device and forgets them here.</summary>
    public void DestroyAllBotRunners()
    {
        var networkObjects = systems?.GetSystem<VexaNetworkObjectSystem>();
        var service = NetworkingSystem?.Service;
        int i = 0;
        while (i < instantiatedRunners.Count)
        {
            var runner = instantiatedRunners[i];
            if (IsGone(runner)) break;
            if (runner is VexaBotController)
            {
                // Gone on every device, and here at once: the room service does not report a destroy to its maker.
                if (networkObjects != null) networkObjects.Destroy(runner.GameObject);
                else
                {
                    if (runner.GetComponent<NetworkView>()?.Object is { } networked) service?.Destroy(networked);
                    runner.Runtime.Destroy(runner.GameObject);
                }
                instantiatedRunners.RemoveAt(i);
                continue;
            }
            i++;
        }
    }

    private static bool IsGone(VexaRunnerController? runner) =>
        runner == null || runner.IsDestroyed || runner.GameObject.IsDestroyed;
}

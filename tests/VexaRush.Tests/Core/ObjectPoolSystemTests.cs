/*
 * Checks how ObjectPoolSystem fills its pools, hands out copies and takes them back. Setup builds
 * a runtime and a pool component from short definitions, then calls PostInit, which must come
 * after the definitions are added because it fills the pools from them. Marker.Kind travels from
 * template to copy and shows which definition a copy came from.
 */
using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Tests.Core;

public class ObjectPoolSystemTests
{
    private sealed class Marker : Component { public int Kind; }

    private static (Runtime, ObjectPoolSystem) Setup(params (string name, int kind, int size)[] defs)
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });
        var pools = rt.CreateObject("pools").AddComponent<ObjectPoolSystem>();
        foreach (var (name, kind, size) in defs)
        {
            // Templates are made outside the runtime, and Kind is set before PostInit so that
            // copies carry it.
            var t = new GameObject(name + kind);
            t.AddComponent<Marker>().Kind = kind;
            pools.pooledObjectDefinitions.Add(new PooledObjectDefinition { poolName = name, template = t, initialPoolSize = size });
        }
        pools.PostInit();
        return (rt, pools);
    }

    [Fact]
    public void A_dry_pool_grows_from_its_first_definition_and_shared_names_fill_one_pool()
    {
        // Two definitions share the name, so the pool starts with 3 + 4 = 7 copies.
        var (_, pools) = Setup(("fx", 1, 3), ("fx", 2, 4));
        Assert.Equal(7, pools.GetPooledObjects("fx")!.Count);
        var taken = Enumerable.Range(0, 8).Select(_ => pools.GetNextObject("fx")).ToList();
        Assert.All(taken, o => Assert.True(o!.ActiveInHierarchy));
        Assert.Equal(8, pools.GetPooledObjects("fx")!.Count);
        // The eighth request finds no free copy, so one is added; its Kind 1 shows the first
        // definition's template was used.
        Assert.Equal(1, taken[7]!.GetComponent<Marker>()!.Kind);
    }

    [Fact]
    public void Ten_handed_out_eleven_times_holds_eleven()
    {
        var (_, pools) = Setup(("p", 1, 10));
        for (int i = 0; i < 11; i++) Assert.NotNull(pools.GetNextObject("p"));
        Assert.Equal(11, pools.GetPooledObjects("p")!.Count);
    }

    [Fact]
    public void A_copy_under_an_inactive_parent_counts_as_free_and_returned_copies_are_reused()
    {
        var (rt, pools) = Setup(("p", 1, 1));
        var first = pools.GetNextObject("p")!;
        var shelf = rt.CreateObject("shelf");
        // The copy itself stays switched on; only its parent goes off. Free is thus judged by
        // activity in the hierarchy, and the next request must also bring the copy out from under
        // the shelf to make it active.
        first.Transform.SetParent(shelf.Transform);
        shelf.SetActive(false);
        var again = pools.GetNextObject("p");
        Assert.Same(first, again);
        Assert.True(again!.ActiveInHierarchy);

        pools.ReturnObjectToPool(again);
        Assert.False(again.ActiveSelf);
        Assert.Same(again, pools.GetNextObject("p"));
        // Still one copy after three requests: each reuse avoided growth.
        Assert.Single(pools.GetPooledObjects("p")!);
    }

    [Fact]
    public void Missing_pools_log_and_return_nothing()
    {
        var (rt, pools) = Setup(("p", 1, 2));
        Assert.Null(pools.GetNextObject("nope"));
        Assert.Equal(1, rt.Log.Count(LogLevel.Error, "Pool name doesn't exist: nope"));
        // The typed list answers an unknown name with an empty list, while GetNextObject answers
        // null.
        Assert.Empty(pools.GetPooledObjects<Marker>("nope"));
        Assert.Equal(2, pools.GetPooledObjects<Marker>("p").Count);
        // With returnEnabled off the copy comes back inactive, leaving the caller to switch it on.
        var m = pools.GetNextObjectAs<Marker>("p", returnEnabled: false);
        Assert.NotNull(m);
        Assert.False(m!.GameObject.ActiveSelf);
    }
}

/*
 * Each pool is a list under a name, and a copy stays in its list even while lent out; whether it
 * is free is read from its active state. PostInit clears null definitions and has SetupPools fill
 * the lists, then OnPoolsCreated is raised. GetNextObject activates a free copy or makes another,
 * and ReturnObjectToPool deactivates it. Deactivating a copy by any other route therefore makes it
 * available again too.
 */
using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Core;

/// <summary>A named pool's template and how many copies to make when the scene starts.</summary>
public sealed class PooledObjectDefinition
{
    public string poolName = "";
    public GameObject? template;
    public int initialPoolSize = 10;
}

/// <summary>
/// Keeps ready-made inactive copies of templates in named pools, hands them out and takes them
/// back, and grows a pool from its first definition when it runs dry. Pools never shrink.
/// </summary>
public sealed class ObjectPoolSystem : Component, IPostInitSystem
{
    public SystemsContainer systems { get; set; } = null!;
    public List<PooledObjectDefinition?> pooledObjectDefinitions = new();
    public Dictionary<string, List<GameObject>> PooledObjects { get; private set; } = new();
    public event Action? OnPoolsCreated;

    public void PostInit()
    {
        pooledObjectDefinitions.RemoveAll(d => d == null);
        SetupPools();
    }

    public void SetupPools()
    {
        PooledObjects = new Dictionary<string, List<GameObject>>();
        foreach (var def in pooledObjectDefinitions)
        {
            if (def == null) continue;
            // Definitions that share a name fill the same list, so sizes 10 and 5 give one pool of
            // 15.
            if (!PooledObjects.TryGetValue(def.poolName, out var pool)) pool = CreatePool(def.poolName);
            for (int i = 0; i < def.initialPoolSize; i++) CreatePooledInstance(def.template, pool);
        }
        OnPoolsCreated?.Invoke();
    }

    /// <summary>
    /// Registers an empty list, replacing any list already under that name, which is why SetupPools
    /// looks the name up first.
    /// </summary>
    public List<GameObject> CreatePool(string poolName)
    {
        var pool = new List<GameObject>();
        PooledObjects[poolName] = pool;
        return pool;
    }

    public List<GameObject>? GetPooledObjects(string poolName) => PooledObjects.TryGetValue(poolName, out var p) ? p : null;

    /// <summary>
    /// Gathers the component from copies both free and lent out, skipping those without it. An
    /// unknown name gives an empty list here, but null from the overload above.
    /// </summary>
    public List<T> GetPooledObjects<T>(string poolName) where T : class
    {
        var result = new List<T>();
        if (!PooledObjects.TryGetValue(poolName, out var pool)) return result;
        foreach (var obj in pool)
            if (obj.GetComponent<T>() is { } c) result.Add(c);
        return result;
    }

    public GameObject? CreatePooledInstance(GameObject? template, List<GameObject> pool)
    {
        // A failure here or in Instantiate returns null and leaves the pool as it was, so callers
        // must check the result.
        if (template == null || template.IsDestroyed) return null;
        GameObject copy;
        try
        {
            copy = Runtime.Instantiate(template, Transform);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Runtime.Log.Error($"Pooled copy of {template.Name} couldn't be made: {e.Message}");
            return null;
        }
        // The copy must be inactive when it joins the list, or GetNextObject would take it for one
        // in use.
        copy.SetActive(false);
        Place(copy);
        pool.Add(copy);
        return copy;
    }

    public GameObject? GetNextObject(string poolName)
    {
        if (!PooledObjects.TryGetValue(poolName, out var pool))
        {
            Runtime.Log.Error(string.Format("Pool name doesn't exist: {0}", poolName));
            return null;
        }
        GameObject? free = null;
        foreach (var obj in pool)
        {
            // Destroyed copies stay in the list, so they have to be stepped over. The test uses
            // the state in the hierarchy, so a copy with an inactive parent also counts as free.
            if (!obj.IsDestroyed && !obj.ActiveInHierarchy) { free = obj; break; }
        }
        if (free == null)
        {
            // Growth needs a definition for its template. A pool made through CreatePool alone has
            // none, so it yields null when no copy is free.
            var def = pooledObjectDefinitions.FirstOrDefault(d => d != null && d.poolName == poolName);
            if (def == null) return null;
            free = CreatePooledInstance(def.template, pool);
            if (free == null) return null;
        }
        free.SetActive(true);
        // Clears the position, rotation and scale left by the last user.
        Place(free);
        // A copy parked under an inactive parent counts as free; bring it back under the pool.
        if (!free.ActiveInHierarchy)
        {
            free.Transform.SetParent(Transform, keepWorld: false);
            Place(free);
        }
        return free;
    }

    public T? GetNextObjectAs<T>(string poolName, bool returnEnabled) where T : class
    {
        var obj = GetNextObject(poolName);
        if (obj == null) return null;
        var c = obj.GetComponent<T>();
        if (c == null) return null;
        // With returnEnabled false the copy goes out inactive and still counts as free, so the
        // caller must activate it before the next request or the same copy may be handed out
        // again.
        obj.SetActive(returnEnabled);
        return c;
    }

    public void ReturnObjectToPool(GameObject obj)
    {
        // Keeps its place in the world while changing parent; the position is reset when the copy
        // is next handed out.
        obj.Transform.SetParent(Transform, keepWorld: true);
        obj.SetActive(false);
    }

    private static void Place(GameObject obj)
    {
        obj.Transform.Position = Vector3.Zero;
        obj.Transform.LocalRotation = 0;
        obj.Transform.LocalScale = Vector3.One;
    }
}

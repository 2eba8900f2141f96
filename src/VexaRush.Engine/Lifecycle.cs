/*
 * Takes components through Awake, OnEnable, Start, the per-frame calls, OnDisable and OnDestroy.
 * Activate and WakeComponent lead to EnableCallbacks, which puts a component in one DispatchList
 * per callback that CallbackFlags finds overridden and queues its Start; DisableCallbacks takes it
 * out of the lists again. RunPendingStarts and Dispatch work through that queue and those lists,
 * while QueueDestroy only records requests that ApplyDestruction carries out later. State flags
 * and slot indices live on the components and objects themselves, so they must change together
 * with the lists here.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace VexaRush.Engine;

/// <summary>
/// Keeps the per-device callback bookkeeping: which components wake, start, and receive
/// per-frame callbacks, and the destruction queue applied at the end of each frame.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime runtime;
    internal readonly DispatchList updates = new(DispatchKind.Update);
    internal readonly DispatchList fixedUpdates = new(DispatchKind.Fixed);
    internal readonly DispatchList lateUpdates = new(DispatchKind.Late);
    private readonly List<Component> startQueue = new();
    private readonly List<GameObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();

    public Lifecycle(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// Counts list entries, not distinct components: one that overrides all three callbacks adds 3.
    /// </summary>
    public int DispatchedComponentCount => updates.Count + fixedUpdates.Count + lateUpdates.Count;

    public void Activate(GameObject obj)
    {
        if (!obj.IsLive) return;
        // Copy: a callback may add components or children while we walk.
        var comps = obj.components.ToArray();
        foreach (var c in comps)
        {
            // Checked on every turn because the previous component's Awake or OnEnable may have
            // deactivated or destroyed the object.
            if (!obj.IsLive) return;
            if (c.IsDestroyed || c.gameObject != obj) continue;
            WakeComponent(c);
        }
        var children = obj.Transform.children.ToArray();
        foreach (var child in children)
            if (child.GameObject.ActiveSelf && child.Parent == obj.Transform) Activate(child.GameObject);
    }

    public void WakeComponent(Component c)
    {
        if (!c.awoken)
        {
            // Set before the call, so a nested wake or an Awake that throws does not run Awake
            // again.
            c.awoken = true;
            Invoke(c, static x => x.CallAwake(), "Awake");
            // Awake may have destroyed the component or taken its object out of play; OnEnable
            // must not follow then.
            if (c.gameObject == null || !c.gameObject.IsLive || c.IsDestroyed) return;
        }
        if (c.Enabled) EnableCallbacks(c);
    }

    public void Deactivate(GameObject obj)
    {
        // Callbacks go first, so routines that an OnDisable starts on this object are stopped by
        // the next line.
        foreach (var c in obj.components.ToArray()) DisableCallbacks(c);
        runtime.Routines.StopAllOnObject(obj);
        foreach (var child in obj.Transform.children.ToArray())
            if (child.GameObject.ActiveSelf) Deactivate(child.GameObject);
    }

    /// <summary>
    /// Does not wake the component or check that its object is live; the caller has to establish
    /// both.
    /// </summary>
    public void ComponentEnabledChanged(Component c)
    {
        if (c.Enabled) EnableCallbacks(c);
        else DisableCallbacks(c);
    }

    private void EnableCallbacks(Component c)
    {
        if (c.callbacksEnabled || c.IsDestroyed) return;
        // The flag, lists and start queue are all updated before OnEnable runs, so a disable made
        // from inside OnEnable finds complete entries to remove.
        c.callbacksEnabled = true;
        var flags = CallbackFlags.Of(c.GetType());
        if (flags.HasFlag(Callbacks.Update)) updates.Add(c);
        if (flags.HasFlag(Callbacks.Fixed)) fixedUpdates.Add(c);
        if (flags.HasFlag(Callbacks.Late)) lateUpdates.Add(c);
        if (!c.started) startQueue.Add(c);
        Invoke(c, static x => x.CallOnEnable(), "OnEnable");
    }

    private void DisableCallbacks(Component c)
    {
        if (!c.callbacksEnabled) return;
        c.callbacksEnabled = false;
        updates.Remove(c);
        fixedUpdates.Remove(c);
        lateUpdates.Remove(c);
        Invoke(c, static x => x.CallOnDisable(), "OnDisable");
    }

    public void RunPendingStarts()
    {
        // Count is read anew each turn, so a component enabled by another's Start is started in
        // this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            // A component disabled before its Start is skipped and queued again when re-enabled.
            // Enabling, disabling and enabling it before this pass leaves two entries; the started
            // flag makes the second one do nothing.
            if (c.started || !c.callbacksEnabled) continue;
            c.started = true;
            Invoke(c, static x => x.CallStart(), "Start");
        }
        startQueue.Clear();
    }

    public void QueueDestroy(GameObject obj)
    {
        if (obj.destroyQueued || obj.IsDestroyed) return;
        obj.destroyQueued = true;
        destroyObjects.Add(obj);
    }

    public void QueueDestroy(Component c)
    {
        if (c.destroyQueued || c.IsDestroyed) return;
        c.destroyQueued = true;
        destroyComponents.Add(c);
    }

    public void ApplyDestruction()
    {
        // Destroy callbacks may queue more destruction; loop until the queues are empty.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            if (destroyComponents.Count > 0)
            {
                var comps = destroyComponents.ToArray();
                // The queue is emptied before the callbacks run, so requests they add are kept for
                // the next turn of the loop.
                destroyComponents.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (destroyObjects.Count > 0)
            {
                var objs = destroyObjects.ToArray();
                destroyObjects.Clear();
                foreach (var o in objs) DestroyNow(o);
            }
        }
    }

    public void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        DisableCallbacks(c);
        runtime.Routines.StopAllOwnedBy(c);
        // OnDestroy pairs with Awake: a component that never woke gets neither. It runs while the
        // component is still in its object's list and not yet marked destroyed.
        if (c.awoken) Invoke(c, static x => x.CallOnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        c.gameObject?.components.Remove(c);
    }

    public void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        // OnDisable reaches the whole active subtree before any OnDestroy runs.
        if (obj.ActiveInHierarchy) Deactivate(obj);
        MarkDestroyed(obj);
        // Only the top object is unlinked; its descendants stay attached to each other.
        obj.Transform.Parent?.children.Remove(obj.Transform);
        obj.Scene?.RemoveRoot(obj);
    }

    private void MarkDestroyed(GameObject obj)
    {
        // Marked before the callbacks, so a DestroyNow on this object from an OnDestroy returns at
        // once. Parents are handled before their children.
        obj.IsDestroyed = true;
        runtime.Routines.StopAllOnObject(obj);
        foreach (var c in obj.components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (c.awoken) Invoke(c, static x => x.CallOnDestroy(), "OnDestroy");
            c.IsDestroyed = true;
        }
        foreach (var child in obj.Transform.children.ToArray()) MarkDestroyed(child.GameObject);
    }

    /// <summary>
    /// With ThrowOnComponentException set, the filter declines and the exception reaches the
    /// caller; otherwise it is logged and the walk goes on to the next component.
    /// </summary>
    internal void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) when (!runtime.ThrowOnComponentException)
        {
            runtime.Log.Error($"{what} of {c} failed: {e}");
        }
    }

    public void Dispatch(DispatchList list)
    {
        list.BeginIteration();
        // Fixed at the start: components added during the pass land at index n or later and wait
        // for the next pass.
        int n = list.Count;
        var items = list.Items;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null) continue;
            try
            {
                switch (list.Kind)
                {
                    case DispatchKind.Update: c.CallUpdate(); break;
                    case DispatchKind.Fixed: c.CallFixedUpdate(); break;
                    default: c.CallLateUpdate(); break;
                }
            }
            catch (Exception e) when (!runtime.ThrowOnComponentException)
            {
                runtime.Log.Error($"{list.Kind} of {c} failed: {e}");
            }
        }
        list.EndIteration();
    }
}

internal enum DispatchKind { Update, Fixed, Late }

/// <summary>
/// Components receiving one kind of per-frame callback, in the order they were enabled.
/// Removal during a pass leaves a hole that is compacted afterwards, so the pass allocates nothing.
/// </summary>
internal sealed class DispatchList
{
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    /// <summary>
    /// A depth counter rather than a flag, so a nested pass does not compact the list under the
    /// outer one.
    /// </summary>
    private int iterating;

    public DispatchList(DispatchKind kind) => Kind = kind;
    public DispatchKind Kind { get; }
    public int Count => count;
    public Component?[] Items => items;

    /// <summary>
    /// Returns the component's own index field for this kind, so it can sit in three lists at once.
    /// A negative value means not listed, so the fields must start negative.
    /// </summary>
    private ref int Slot(Component c)
    {
        switch (Kind)
        {
            case DispatchKind.Update: return ref c.updateSlot;
            case DispatchKind.Fixed: return ref c.fixedSlot;
            default: return ref c.lateSlot;
        }
    }

    public void Add(Component c)
    {
        if (Slot(c) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        Slot(c) = count;
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        // A reference into the component, so writing -1 below updates its field directly.
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
        if (iterating == 0) Compact();
    }

    public void BeginIteration() => iterating++;

    public void EndIteration()
    {
        iterating--;
        if (iterating == 0 && holes > 0) Compact();
    }

    /// <summary>
    /// Closes holes while keeping order and rewrites each moved slot. For example, [A, null, C, D]
    /// becomes A at 0, C at 1, D at 2; index 3 is cleared to drop the stale reference and count
    /// becomes 3.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w] = c;
            Slot(c) = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}

[Flags]
internal enum Callbacks { None = 0, Update = 1, Fixed = 2, Late = 4 }

internal static class CallbackFlags
{
    private static readonly ConcurrentDictionary<Type, Callbacks> cache = new();

    /// <summary>
    /// Reflection runs on a type's first lookup, and later ones read the cache.
    /// </summary>
    public static Callbacks Of(Type type) => cache.GetOrAdd(type, static t =>
    {
        var result = Callbacks.None;
        if (Overrides(t, "Update")) result |= Callbacks.Update;
        if (Overrides(t, "FixedUpdate")) result |= Callbacks.Fixed;
        if (Overrides(t, "LateUpdate")) result |= Callbacks.Late;
        return result;
    });

    private static bool Overrides(Type t, string name)
    {
        // Finds the most derived non-public, parameterless method. If A overrides Update and B
        // inherits from A, B yields A's method, which is not declared on Component, so B counts
        // too.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

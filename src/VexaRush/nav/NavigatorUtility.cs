using VexaRush.Engine;

namespace VexaRush.Nav;

/// <summary>Helpers shared by the navigators and the transition pieces.</summary>
public static class NavigatorUtility
{
    /// <summary>
    /// Starts every routine at once on <paramref name="owner"/>, in array order, and returns a wait
    /// (to yield from a routine) that ends in the frame the last of them ends. With none, the wait
    /// lasts one frame.
    /// </summary>
    public static IEnumerator<object?> WaitForAll(Component owner, Routine[]? routines)
    {
        if (routines == null || routines.Length == 0) return OneFrame();
        foreach (var r in routines)
            if (!r.IsStarted) owner.StartRoutine(r);
        return All(routines);
    }

    private static IEnumerator<object?> OneFrame()
    {
        yield return null;
    }

    // Yielding a routine that has ended continues at once; one still running resumes the waiter
    // as soon as it ends, so the wait ends in that same frame.
    private static IEnumerator<object?> All(Routine[] routines)
    {
        foreach (var r in routines) yield return r;
    }

    /// <summary>
    /// Starts routines alongside the routine that yields this (under the same owner) and ends when all
    /// have ended; for pieces that do not know which component runs them. With none, one frame.
    /// </summary>
    public static IEnumerator<object?> RunTogether(params Routine[] routines)
    {
        if (routines.Length == 0) { yield return null; yield break; }
        foreach (var r in routines) yield return new StartAlongside(r);
        foreach (var r in routines) yield return r;
    }

    private sealed class StartAlongside(Routine routine) : RoutineWait
    {
        protected override void Begin(Runtime runtime, Routine waiter)
        {
            if (!routine.IsStarted) runtime.Routines.Start(routine, waiter.Owner);
        }
        protected override bool KeepWaiting(Runtime runtime) => false;
        protected override bool ResumesSameFrame => true;
    }

    /// <summary>
    /// The components of type T on an object and on its active descendants: the object itself
    /// first, then depth-first; inactive descendants are not searched.
    /// </summary>
    public static List<T> FindOnObjectAndActiveChildren<T>(GameObject obj) where T : class
    {
        var list = new List<T>();
        obj.GetComponents(list);
        foreach (var child in obj.Transform.Children) Collect(child.GameObject, list);
        return list;
    }

    private static void Collect<T>(GameObject obj, List<T> list) where T : class
    {
        if (!obj.ActiveSelf) return;
        obj.GetComponents(list);
        foreach (var child in obj.Transform.Children) Collect(child.GameObject, list);
    }

    /// <summary>The components of type T among the immediate children of an object, in child order.</summary>
    public static List<T> GetComponentsInImmediateChildren<T>(GameObject obj) where T : class
    {
        var list = new List<T>();
        foreach (var child in obj.Transform.Children)
        {
            var c = child.GameObject.GetComponent<T>();
            if (c != null) list.Add(c);
        }
        return list;
    }
}

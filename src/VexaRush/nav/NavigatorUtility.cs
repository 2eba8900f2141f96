using VexaRush.Engine;

namespace Common.Navigator;

/// <summary>Helpers shared by the navigators and the transition pieces.</summary>
public static class NavigatorUtility
{
    /// <summary>
    /// Starts every routine at once on <paramref name="owner"/>, in array order, and returns a wait
    /// that ends when all of them have ended. With none, the wait lasts one frame.
    /// </summary>
    public static RoutineWait WaitForAll(Component owner, Routine[]? routines)
    {
        if (routines == null || routines.Length == 0) return new WaitForAll(Array.Empty<Routine>());
        foreach (var r in routines)
            if (!r.IsStarted) owner.StartRoutine(r);
        return new WaitUntil(() =>
        {
            foreach (var r in routines)
                if (!r.IsDone) return false;
            return true;
        });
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

using System.Numerics;

namespace VexaRush.Engine;

/// <summary>
/// A node of a scene: a name, a <see cref="Transform"/>, an active flag that is effective
/// through its parents, and components. An object that belongs to no scene is a template:
/// its components receive no callbacks, and <see cref="Runtime.Instantiate"/> copies it whole.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    private bool activeSelf = true;
    internal bool destroyQueued;

    /// <summary>Creates a template: an object outside any scene.</summary>
    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    internal GameObject(string name, Scene scene) : this(name)
    {
        Scene = scene;
        Runtime = scene.Runtime;
    }

    /// <summary>The object's name, used by <see cref="Transform.Find"/> and <see cref="Scene.Find"/>; need not be unique.</summary>
    public string Name { get; set; }
    /// <summary>A free label for grouping objects; empty when unset.</summary>
    public string Tag { get; set; } = "";
    /// <summary>A free layer number for the game's own grouping; the engine does not read it.</summary>
    public int Layer { get; set; }
    /// <summary>The object's place in the tree and in the world; every object has one.</summary>
    public Transform Transform { get; }
    /// <summary>The scene this object lives in; null for a template.</summary>
    public Scene? Scene { get; private set; }
    /// <summary>The device runtime of the object's scene; null for a template.</summary>
    public Runtime? Runtime { get; private set; }
    /// <summary>Whether the object belongs to no scene: its components get no callbacks and it is copied by <see cref="Runtime.Instantiate"/>.</summary>
    public bool IsTemplate => Scene == null;
    /// <summary>True once destroyed (or queued for destruction at the end of this frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The object's own active flag, regardless of its parents.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and through every parent.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    /// <summary>True when this object is active in a live scene, so its components get callbacks.</summary>
    internal bool IsLive => Scene != null && !IsDestroyed && ActiveInHierarchy;

    /// <summary>The attached components in the order added, including ones queued for destruction this frame.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Creates a child object under this one (a template child when this is a template).</summary>
    public GameObject CreateChild(string name)
    {
        var child = Scene == null ? new GameObject(name) : new GameObject(name, Scene);
        child.Transform.SetParent(Transform, keepWorld: false);
        return child;
    }

    /// <summary>Sets the object's own active flag; in a live scene, components below it are enabled or disabled at once when that changes their effective state.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        if (Scene == null || Runtime == null) return;
        bool now = ActiveInHierarchy;
        if (wasActive == now) return;
        if (now) Runtime.Lifecycle.Activate(this);
        else Runtime.Lifecycle.Deactivate(this);
    }

    internal void MoveToScene(Scene? scene, Runtime? runtime)
    {
        if (Scene == scene) return;
        Scene = scene;
        Runtime = runtime;
        foreach (var c in Transform.children) c.GameObject.MoveToScene(scene, runtime);
    }

    /// <summary>Attaches a new <typeparamref name="T"/>; on a live object it is woken and enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a new component instance. On a live object it is woken and enabled at once.</summary>
    public Component AddComponent(Component component)
    {
        if (component.gameObject != null) throw new InvalidOperationException("The component is already attached to an object.");
        component.gameObject = this;
        components.Add(component);
        if (IsLive) Runtime!.Lifecycle.WakeComponent(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> not destroyed, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>Finds the first component of type <typeparamref name="T"/>.</summary>
    /// <returns>Whether one was found; <paramref name="component"/> is null otherwise.</returns>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> not destroyed to <paramref name="results"/>, without clearing it.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Every component of type <typeparamref name="T"/> not destroyed.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First T on this object or any descendant, depth first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject obj, bool includeInactive) where T : class
    {
        if (!includeInactive && !obj.activeSelf) return null;
        var own = obj.GetComponent<T>();
        if (own != null) return own;
        foreach (var child in obj.Transform.children)
        {
            var found = FindInChildren<T>(child.GameObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, in tree order; inactive branches only with <paramref name="includeInactive"/>.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Appends what <see cref="GetComponentsInChildren{T}(bool)"/> finds to <paramref name="results"/>, without clearing it.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        Collect(this, results, includeInactive);
    }

    private static void Collect<T>(GameObject obj, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !obj.activeSelf) return;
        obj.GetComponents(results);
        foreach (var child in obj.Transform.children) Collect(child.GameObject, results, includeInactive);
    }

    /// <summary>First T on this object or any of its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The object's name.</summary>
    public override string ToString() => Name;
}

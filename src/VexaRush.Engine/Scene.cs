namespace VexaRush.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name, Runtime runtime)
    {
        Name = name;
        Runtime = runtime;
    }

    /// <summary>The name the scene was registered and loaded under.</summary>
    public string Name { get; }
    /// <summary>The device the scene belongs to.</summary>
    public Runtime Runtime { get; }
    /// <summary>False once the scene has been replaced by another; its objects are destroyed by then.</summary>
    public bool IsLoaded { get; internal set; } = true;
    /// <summary>The objects at the top of the scene's tree, in the order added.</summary>
    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject obj) { if (!roots.Contains(obj)) roots.Add(obj); }
    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);

    /// <summary>Creates an active object at the root of this scene.</summary>
    public GameObject CreateObject(string name = "GameObject")
    {
        var obj = new GameObject(name, this);
        roots.Add(obj);
        return obj;
    }

    /// <summary>Every T in this scene, in tree order.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots.ToArray()) r.GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The first <typeparamref name="T"/> in tree order, or null; active objects only unless <paramref name="includeInactive"/>.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first root named <paramref name="name"/>, else the first match of a root's <see cref="Transform.Find"/>; null when none.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.Name == name) return r;
            var t = r.Transform.Find(name);
            if (t != null) return t.GameObject;
        }
        return null;
    }
}

/// <summary>Progress of an asynchronous scene load; a routine can wait on it.</summary>
public sealed class SceneLoadOperation : RoutineWait
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;
    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }
    /// <summary>0.1 when asked, 0.9 once the load waits only to switch, 1 when done.</summary>
    public float Progress { get; internal set; }
    /// <summary>Whether the new scene has replaced the old one.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>While false, the load is held just before the new scene replaces the current one.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>Raised on the frame thread once the new scene is active and built.</summary>
    public event Action<SceneLoadOperation>? Completed;
    internal void Complete() { Progress = 1f; IsDone = true; Completed?.Invoke(this); }
    /// <inheritdoc/>
    protected internal override bool KeepWaiting(Runtime runtime) => !IsDone;
}

/// <summary>
/// Scenes by name. A scene is built by code (what a scene editor would hold) registered
/// under its name; loading one replaces the current scene whole.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Action<Scene>> builders = new();
    private (string name, SceneLoadOperation? op)? pending;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        ActiveScene = new Scene("", runtime);
        Persistent = new Scene("DontDestroyOnLoad", runtime);
    }

    /// <summary>The scene being played; an empty unnamed one until the first load.</summary>
    public Scene ActiveScene { get; private set; }
    /// <summary>Objects kept across scene loads.</summary>
    public Scene Persistent { get; }
    /// <summary>Raised after a new scene is built and active.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised just before the current scene's objects are destroyed for a load.</summary>
    public event Action<Scene>? SceneUnloading;
    /// <summary>The names of every registered scene.</summary>
    public IEnumerable<string> RegisteredScenes => builders.Keys;

    /// <summary>Registers the code that builds a scene under <paramref name="name"/>; a second registration replaces the first.</summary>
    public void Register(string name, Action<Scene> build) => builders[name] = build;
    /// <summary>Whether a scene is registered under <paramref name="name"/>.</summary>
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>
    /// Loads a scene by name. During a frame the switch happens at the end of that frame;
    /// outside a frame it happens at once.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' couldn't be loaded because it has not been registered.", nameof(name));
        if (runtime.InFrame) pending = (name, null);
        else Switch(name);
    }

    /// <summary>Loads a scene by name at the end of the next frame, reporting progress meanwhile.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' couldn't be loaded because it has not been registered.", nameof(name));
        var op = new SceneLoadOperation(name) { Progress = 0.1f };
        pending = (name, op);
        return op;
    }

    internal bool ApplyPending(bool endOfFrame)
    {
        if (pending is not { } p) return false;
        if (p.op != null)
        {
            // Hold one frame so a loading screen is drawn at least once, and while activation is held.
            if (p.op.Progress < 0.9f) { p.op.Progress = 0.9f; return false; }
            if (!p.op.AllowSceneActivation) return false;
        }
        pending = null;
        Switch(p.name);
        p.op?.Complete();
        return true;
    }

    private void Switch(string name)
    {
        var old = ActiveScene;
        SceneUnloading?.Invoke(old);
        foreach (var root in old.RootObjects.ToArray()) runtime.Lifecycle.DestroyNow(root);
        runtime.Lifecycle.ApplyDestruction();
        old.IsLoaded = false;
        var scene = new Scene(name, runtime);
        ActiveScene = scene;
        builders[name](scene);
        SceneLoaded?.Invoke(scene);
    }
}

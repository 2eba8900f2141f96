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

    public string Name { get; }
    public Runtime Runtime { get; }
    public bool IsLoaded { get; internal set; } = true;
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

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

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
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false, the load is held just before the new scene replaces the current one.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;
    internal void Complete() { Progress = 1f; IsDone = true; Completed?.Invoke(this); }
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

    public Scene ActiveScene { get; private set; }
    /// <summary>Objects kept across scene loads.</summary>
    public Scene Persistent { get; }
    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloading;
    public IEnumerable<string> RegisteredScenes => builders.Keys;

    public void Register(string name, Action<Scene> build) => builders[name] = build;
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

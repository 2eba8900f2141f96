using System.Numerics;

namespace VexaRush.Engine;

/// <summary>Where a frame hook runs within a frame.</summary>
public enum FramePhase
{
    /// <summary>Right after input is sampled, before any fixed step or update (network notifications).</summary>
    FrameStart,
    /// <summary>After late updates (queued network sends).</summary>
    EndOfFrame,
}

/// <summary>Options for a new device.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The device's name: it prefixes its log lines and tells devices apart in tests and the simulator.</summary>
    public string Name { get; init; } = "device";
    /// <summary>Wall-clock source; null for the machine's monotonic clock. Tests pass a <see cref="ManualClock"/>.</summary>
    public IRealClock? RealClock { get; init; }
    /// <summary>The device's stored preferences; null for an in-memory store that saves nothing.</summary>
    public SettingsStore? Settings { get; init; }
    /// <summary>Seed for the device's random source; null for an unseeded one.</summary>
    public int? RandomSeed { get; init; }
    /// <summary>Initial value of <see cref="Runtime.ThrowOnComponentException"/>.</summary>
    public bool ThrowOnComponentException { get; init; }
    /// <summary>Width of the design resolution the UI is laid out in, in design pixels.</summary>
    public int DesignWidth { get; init; } = 1280;
    /// <summary>Height of the design resolution; with the camera's orthographic size it sets pixels per world unit.</summary>
    public int DesignHeight { get; init; } = 720;
}

/// <summary>
/// One device: its scenes, clocks, input, settings, log, random source and services, stepped
/// one frame at a time. Frame order: input sampled; frame-start hooks (network notifications);
/// pending starts; fixed steps from the accumulator; updates; routines; late updates;
/// end-of-frame hooks (network sends); destruction; a requested scene switch.
/// </summary>
public sealed class Runtime
{
    private readonly List<(FramePhase phase, int order, Action action)> hooks = new();
    private Action[] frameStartHooks = Array.Empty<Action>();
    private Action[] endOfFrameHooks = Array.Empty<Action>();
    private readonly Dictionary<Type, object> services = new();
    private double fixedAccumulator;

    /// <summary>Makes a device with an empty active scene; null options take every default.</summary>
    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Name = options.Name;
        Time = new GameTime(options.RealClock ?? new StopwatchClock());
        Log = new Log(Name, this);
        Settings = options.Settings ?? new SettingsStore();
        Random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
        ThrowOnComponentException = options.ThrowOnComponentException;
        Input = new Input();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Screen = new ScreenInfo(options.DesignWidth, options.DesignHeight);
        TextMeasurer = new ApproximateTextMeasurer();
    }

    /// <summary>The device's name from <see cref="RuntimeOptions.Name"/>.</summary>
    public string Name { get; }
    /// <summary>The device's clocks, advanced only by <see cref="Step"/>.</summary>
    public GameTime Time { get; }
    /// <summary>The device's input, sampled once at the start of each frame.</summary>
    public Input Input { get; }
    /// <summary>The device's stored preferences.</summary>
    public SettingsStore Settings { get; }
    /// <summary>The device's log.</summary>
    public Log Log { get; }
    /// <summary>The device's unseeded random source for decoration and choices that are not shared.</summary>
    public Random Random { get; set; }
    /// <summary>The device's scenes: the active one, the persistent one, and loading by name.</summary>
    public SceneManager Scenes { get; }
    /// <summary>Runs the device's routines once per frame, after the updates.</summary>
    public RoutineScheduler Routines { get; }
    /// <summary>The design resolution and the window it is shown in.</summary>
    public ScreenInfo Screen { get; }
    /// <summary>Measures text for layout; the window backend supplies the real font's metrics.</summary>
    public ITextMeasurer TextMeasurer { get; set; }
    /// <summary>When true, an exception in a callback is raised to the caller of <see cref="Step"/> instead of logged.</summary>
    public bool ThrowOnComponentException { get; set; }
    /// <summary>Whether <see cref="Step"/> is running; destruction inside a frame waits for the frame's end.</summary>
    public bool InFrame { get; private set; }
    /// <summary>Set by the game when it wants the program to end (a window closes, a headless run stops).</summary>
    public bool QuitRequested => quitRequested;

    // Written from a signal handler's thread as well as the game's.
    private volatile bool quitRequested;
    internal Lifecycle Lifecycle { get; }

    /// <summary>Components currently receiving a per-frame, fixed or late callback.</summary>
    public int DispatchedComponentCount => Lifecycle.DispatchedComponentCount;

    /// <summary>Asks the program to end; sets <see cref="QuitRequested"/> and nothing else. Any thread may call it.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Whether the program is in the foreground; the window backend reports changes.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised on the frame thread when the program gains (true) or loses (false) the foreground.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Reports a change of foreground from the window backend; raises <see cref="FocusChanged"/> only on a change.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        FocusChanged?.Invoke(hasFocus);
    }

    /// <summary>Registers a device service (a room client, a clipboard) that components look up by type.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    /// <summary>The service registered under <typeparamref name="T"/>, or null when the device has none.</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    /// <summary>The service registered under <typeparamref name="T"/>; throws <see cref="InvalidOperationException"/> when missing.</summary>
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service on device '{Name}'.");
    /// <summary>Unregisters the service under <typeparamref name="T"/>; does nothing when there is none.</summary>
    public void RemoveService<T>() where T : class => services.Remove(typeof(T));

    /// <summary>Adds work to run every frame at a phase; lower order runs first.</summary>
    /// <summary>Adds work to run every frame at a phase; lower order runs first, equal orders in the order added.</summary>
    /// <returns>A handle whose disposal removes the hook.</returns>
    public IDisposable AddFrameHook(FramePhase phase, Action action, int order = 0)
    {
        var entry = (phase, order, action);
        hooks.Add(entry);
        RebuildHooks();
        return new HookHandle(() => { hooks.Remove(entry); RebuildHooks(); });
    }

    private void RebuildHooks()
    {
        var sorted = hooks.Select((h, i) => (h, i)).OrderBy(x => x.h.order).ThenBy(x => x.i).Select(x => x.h).ToList();
        frameStartHooks = sorted.Where(h => h.phase == FramePhase.FrameStart).Select(h => h.action).ToArray();
        endOfFrameHooks = sorted.Where(h => h.phase == FramePhase.EndOfFrame).Select(h => h.action).ToArray();
    }

    private sealed class HookHandle(Action dispose) : IDisposable
    {
        private Action? onDispose = dispose;
        public void Dispose() { onDispose?.Invoke(); onDispose = null; }
    }

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject CreateObject(string name = "GameObject", Transform? parent = null)
    {
        if (parent != null)
        {
            var child = parent.GameObject.CreateChild(name);
            return child;
        }
        return Scenes.ActiveScene.CreateObject(name);
    }

    /// <summary>
    /// Copies a template (or a live object) whole into the active scene, under a parent if given.
    /// The copy's components are woken and enabled at once when the copy is active.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null, Vector3? position = null, float? rotation = null)
    {
        var copy = Cloner.CloneTree(template, null);
        var scene = parent?.GameObject.Scene ?? Scenes.ActiveScene;
        // Attach detached (so no callbacks fire) and wake once the placement is final.
        bool active = copy.ActiveSelf;
        if (active) copy.SetActive(false);
        copy.MoveToScene(scene, this);
        if (parent != null) copy.Transform.SetParent(parent, keepWorld: false);
        else scene.AddRoot(copy);
        if (position is { } p) copy.Transform.Position = p;
        if (rotation is { } r) copy.Transform.Rotation = r;
        if (active) copy.SetActive(true);
        return copy;
    }

    /// <summary>Copies the object that carries <paramref name="templateComponent"/> and returns the matching component of the copy.</summary>
    public T Instantiate<T>(T templateComponent, Transform? parent = null, Vector3? position = null) where T : Component
    {
        var src = templateComponent.GameObject;
        int index = src.components.IndexOf(templateComponent);
        var copy = Instantiate(src, parent, position);
        return (T)copy.components[index];
    }

    /// <summary>Destroys an object and its children at the end of this frame (at once outside a frame).</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsTemplate) { obj.IsDestroyed = true; return; }
        Lifecycle.QueueDestroy(obj);
        if (!InFrame) Lifecycle.ApplyDestruction();
    }

    /// <summary>Removes one component at the end of this frame (at once outside a frame).</summary>
    public void Destroy(Component component)
    {
        Lifecycle.QueueDestroy(component);
        if (!InFrame) Lifecycle.ApplyDestruction();
    }

    /// <summary>Destroys an object and its children now, even inside a frame; its callbacks run before this returns.</summary>
    public void DestroyImmediate(GameObject obj) => Lifecycle.DestroyNow(obj);

    /// <summary>Keeps an object (a root) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null);
        obj.Scene?.RemoveRoot(obj);
        obj.MoveToScene(Scenes.Persistent, this);
        Scenes.Persistent.AddRoot(obj);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        if (InFrame) throw new InvalidOperationException("Step was called from inside a frame.");
        InFrame = true;
        try
        {
            Time.FrameCount++;
            float unscaled = Math.Max(0f, deltaTime);
            float dt = Math.Min(unscaled, Time.MaximumDeltaTime) * Time.TimeScale;
            Time.UnscaledDeltaTime = unscaled;
            Time.UnscaledTime += unscaled;

            Input.Sample();
            foreach (var hook in frameStartHooks) RunHook(hook);
            Lifecycle.RunPendingStarts();

            // Fixed steps cover game time up to the end of this frame.
            fixedAccumulator += dt;
            float fdt = Time.FixedDeltaTime;
            double frameStartTime = Time.TimeAsDouble;
            while (fixedAccumulator >= fdt - 1e-7)
            {
                fixedAccumulator -= fdt;
                Time.InFixedStep = true;
                Time.DeltaTime = fdt;
                Time.TimeAsDouble = Time.FixedTime;
                Lifecycle.Dispatch(Lifecycle.fixedUpdates);
                Input.EndFixedStep();
                Time.FixedTime += fdt;
                Time.InFixedStep = false;
                Lifecycle.RunPendingStarts();
            }
            if (fixedAccumulator < 0) fixedAccumulator = 0;

            Time.TimeAsDouble = frameStartTime + dt;
            Time.DeltaTime = dt;
            Lifecycle.Dispatch(Lifecycle.updates);
            Routines.Advance();
            Lifecycle.Dispatch(Lifecycle.lateUpdates);
            foreach (var hook in endOfFrameHooks) RunHook(hook);
            Lifecycle.ApplyDestruction();
        }
        finally
        {
            InFrame = false;
        }
        Scenes.ApplyPending(endOfFrame: true);
    }

    /// <summary>Longest step a window host hands to <see cref="Step"/>: a longer frame is run as several steps, so
    /// that no runner moves through a platform in one.</summary>
    public const float MAX_FRAME_STEP = 0.1f;

    /// <summary>Most time, in seconds, one window frame catches up after a stall; the rest of a longer stall is lost.</summary>
    public const float MAX_CATCH_UP = 1f;

    /// <summary>
    /// Runs the steps that cover <paramref name="elapsed"/> seconds of real time: one step when it is no longer than
    /// <paramref name="maxStep"/>, otherwise equal steps of at most that. A stalled window thus keeps its game time
    /// with the room's clock, which times a race: capping the stall to one step instead would leave its runners behind
    /// by the time cut off. Beyond <paramref name="maxCatchUp"/> the time is dropped. Returns the number of steps run
    /// (fewer once the game asks to quit).
    /// </summary>
    public int Advance(float elapsed, float maxStep = MAX_FRAME_STEP, float maxCatchUp = MAX_CATCH_UP)
    {
        if (!(maxStep > 0)) throw new ArgumentOutOfRangeException(nameof(maxStep), "The step must be longer than 0.");
        float total = Math.Clamp(float.IsFinite(elapsed) ? elapsed : 0f, 0f, Math.Max(maxStep, maxCatchUp));
        int steps = Math.Max(1, (int)MathF.Ceiling(total / maxStep - 1e-4f));
        float each = total / steps;
        int run = 0;
        while (run < steps && !(run > 0 && QuitRequested))
        {
            Step(each);
            run++;
        }
        return run;
    }

    /// <summary>Runs frames of a fixed duration until the condition holds or the frame limit is reached.</summary>
    /// <returns>Whether the condition held; it is checked before each frame and once after the last.</returns>
    public bool StepUntil(Func<bool> condition, int maxFrames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaTime);
        }
        return condition();
    }

    /// <summary>Runs frames of a fixed duration for a stretch of game time.</summary>
    public void StepFor(float seconds, float deltaTime = 1f / 60f)
    {
        int frames = (int)Math.Round(seconds / deltaTime);
        for (int i = 0; i < frames; i++) Step(deltaTime);
    }

    private void RunHook(Action hook)
    {
        try { hook(); }
        catch (Exception e) when (!ThrowOnComponentException)
        {
            Log.Error($"Frame hook failed: {e}");
        }
    }
}

/// <summary>The design resolution the game is laid out in, and the window it is shown in.</summary>
public sealed class ScreenInfo
{
    internal ScreenInfo(int designWidth, int designHeight)
    {
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        WindowWidth = designWidth;
        WindowHeight = designHeight;
    }

    /// <summary>Width of the layout in design pixels.</summary>
    public int DesignWidth { get; }
    /// <summary>Height of the layout in design pixels.</summary>
    public int DesignHeight { get; }
    /// <summary>Window size in pixels, set by the window backend.</summary>
    public int WindowWidth { get; set; }
    /// <summary>Window height in pixels, set by the window backend.</summary>
    public int WindowHeight { get; set; }
    /// <summary>Design-to-window scale with letterboxing.</summary>
    public float Scale => Math.Min(WindowWidth / (float)DesignWidth, WindowHeight / (float)DesignHeight);
    /// <summary>Top-left corner of the letterboxed design area in window pixels.</summary>
    public Vector2 Offset => new((WindowWidth - DesignWidth * Scale) / 2f, (WindowHeight - DesignHeight * Scale) / 2f);
    /// <summary>Maps a window-pixel point (the mouse) to design pixels; points in the letterbox fall outside the design area.</summary>
    public Vector2 WindowToDesign(Vector2 p) => (p - Offset) / Scale;
    /// <summary>The design resolution as a vector.</summary>
    public Vector2 DesignSize => new(DesignWidth, DesignHeight);
    /// <summary>What the window's title bar should say; none leaves the backend's own title. The backend follows changes.</summary>
    public string? Title { get; set; }
}

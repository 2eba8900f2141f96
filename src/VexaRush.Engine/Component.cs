using System.Collections;

namespace VexaRush.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the callbacks you need; only
/// overridden per-frame callbacks are dispatched, so idle components cost nothing per frame.
/// Order for one component: Awake (when its object first becomes live), OnEnable, Start
/// (before its first fixed step or frame update), FixedUpdate / Update / LateUpdate,
/// OnDisable, OnDestroy (at the end of the frame it was destroyed in).
/// </summary>
public abstract class Component
{
    internal GameObject? gameObject;
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool callbacksEnabled;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal bool destroyQueued;

    /// <summary>The object this component is attached to; throws before it is attached or after it was removed.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("The component is not attached.");
    /// <summary>The transform of <see cref="GameObject"/>.</summary>
    public Transform Transform => GameObject.Transform;
    /// <summary>The device this component runs on. Throws for a template.</summary>
    public Runtime Runtime => GameObject.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' is not in a scene.");
    /// <summary>The object's name, or the component's type name while it is not attached.</summary>
    public string Name => gameObject?.Name ?? GetType().Name;
    /// <summary>True once this component (or its object) was destroyed; its callbacks have stopped.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled components on active objects receive callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject != null && gameObject.IsLive && awoken) gameObject.Runtime!.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in a live scene.</summary>
    public bool IsActiveAndEnabled => callbacksEnabled;

    /// <summary>Runs once, when the object is first live (active in a scene), before <see cref="OnEnable"/>; even when disabled.</summary>
    protected virtual void Awake() { }
    /// <summary>Runs each time the component starts receiving callbacks: enabled on an active object in a live scene.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Runs once, before the component's first fixed step or update.</summary>
    protected virtual void Start() { }
    /// <summary>Runs every fixed step (<see cref="GameTime.FixedDeltaTime"/>, 0.02 s); zero or more times a frame.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>Runs once a frame after the fixed steps; <see cref="GameTime.DeltaTime"/> is the frame's duration.</summary>
    protected virtual void Update() { }
    /// <summary>Runs once a frame after every update and routine, before end-of-frame hooks (cameras follow here).</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Runs when the component stops receiving callbacks: disabled, its object deactivated, or destroyed.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Runs once when the component or its object is destroyed, at the end of the frame it was destroyed in.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Called on a fresh copy made from a template or object, after references were remapped.</summary>
    protected virtual void OnCloned(Component source) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnCloned(Component source) => OnCloned(source);

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    /// <summary>The first <typeparamref name="T"/> on this object or a descendant (see <see cref="GameObject.GetComponentInChildren{T}"/>).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, in tree order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    /// <summary>The first <typeparamref name="T"/> on this object or a parent, nearest first (see <see cref="GameObject.GetComponentInParent{T}"/>).</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Starts a routine owned by this component. It runs at once up to its first wait and
    /// is stopped when this component's object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => Runtime.Routines.Start(body, this);

    /// <summary>Starts an already made routine (a <see cref="Routine"/> of waits or routines) owned by this component.</summary>
    public Routine StartRoutine(Routine routine) => Runtime.Routines.Start(routine, this);

    /// <summary>Stops a routine; null or one that has finished is ignored.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component owns.</summary>
    public void StopAllRoutines() => gameObject?.Runtime?.Routines.StopAllOwnedBy(this);

    /// <summary>The component's type and its object's name, for logs.</summary>
    public override string ToString() => $"{GetType().Name} ({Name})";

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.gameObject = null;
        copy.awoken = copy.started = copy.callbacksEnabled = copy.destroyQueued = false;
        copy.IsDestroyed = false;
        copy.updateSlot = copy.fixedSlot = copy.lateSlot = -1;
        return copy;
    }
}

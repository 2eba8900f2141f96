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

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("The component is not attached.");
    public Transform Transform => GameObject.Transform;
    /// <summary>The device this component runs on. Throws for a template.</summary>
    public Runtime Runtime => GameObject.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' is not in a scene.");
    public string Name => gameObject?.Name ?? GetType().Name;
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

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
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

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Starts a routine owned by this component. It runs at once up to its first wait and
    /// is stopped when this component's object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => Runtime.Routines.Start(body, this);

    public Routine StartRoutine(Routine routine) => Runtime.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => gameObject?.Runtime?.Routines.StopAllOwnedBy(this);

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

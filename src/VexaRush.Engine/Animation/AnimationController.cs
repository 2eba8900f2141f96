namespace VexaRush.Engine.Animation;

/// <summary>The kind of a controller parameter; all are stored as whole numbers.</summary>
public enum ParameterType
{
    /// <summary>True or false (1 or 0).</summary>
    Bool,
    /// <summary>A whole number.</summary>
    Int,
    /// <summary>A flag that stays set until a transition consumes it or it is reset.</summary>
    Trigger,
}

/// <summary>How a transition condition tests its parameter against its threshold.</summary>
public enum ConditionMode
{
    /// <summary>The parameter is true (non-zero).</summary>
    If,
    /// <summary>The parameter is false (zero or unset).</summary>
    IfNot,
    /// <summary>The parameter equals the threshold.</summary>
    Equals,
    /// <summary>The parameter differs from the threshold.</summary>
    NotEqual,
    /// <summary>The parameter is greater than the threshold.</summary>
    Greater,
    /// <summary>The parameter is less than the threshold.</summary>
    Less,
    /// <summary>The trigger is set; taking the transition resets it.</summary>
    Trigger,
}

/// <summary>One condition of a state transition on a parameter.</summary>
public readonly record struct TransitionCondition(ConditionMode Mode, string Parameter, int Threshold = 0);

/// <summary>A state of a controller: a clip played at a speed, and the transitions out of it.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip) { Name = name; Clip = clip; }
    /// <summary>The state's name, unique in its controller.</summary>
    public string Name { get; }
    /// <summary>What the state plays.</summary>
    public AnimationClip Clip { get; }
    /// <summary>Playback speed multiplier: 1 plays the clip at its own rate, 0 holds it.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Transitions out of this state, tried in order; the first that holds is taken.</summary>
    public List<AnimatorTransition> Transitions { get; } = new();
}

/// <summary>
/// A move to another state when every condition holds (and, with an exit time, once the state has
/// played that fraction of its length). A transition with neither waits for the end of the state.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string to) => To = to;
    /// <summary>The name of the state this transition enters.</summary>
    public string To { get; }
    /// <summary>Conditions that must all hold; none means the transition waits only for its exit time (or the state's end).</summary>
    public List<TransitionCondition> Conditions { get; } = new();
    /// <summary>Fraction of the state's length (1 = its end) before which the transition is not taken; null for none.</summary>
    public float? ExitTime { get; set; }

    /// <summary>Adds a condition and returns this transition, for chaining.</summary>
    public AnimatorTransition When(ConditionMode mode, string parameter, int threshold = 0)
    {
        Conditions.Add(new TransitionCondition(mode, parameter, threshold));
        return this;
    }

    /// <summary>Adds a condition that <paramref name="trigger"/> is set; taking the transition resets it.</summary>
    public AnimatorTransition OnTrigger(string trigger) => When(ConditionMode.Trigger, trigger);
    /// <summary>Adds a condition that a bool parameter has <paramref name="value"/>.</summary>
    public AnimatorTransition WhenBool(string parameter, bool value) => When(value ? ConditionMode.If : ConditionMode.IfNot, parameter);
    /// <summary>Sets <see cref="ExitTime"/> and returns this transition.</summary>
    public AnimatorTransition AfterExitTime(float normalized = 1f) { ExitTime = normalized; return this; }
}

/// <summary>The state a controller is in.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, bool Loop)
{
    /// <summary>Whether the controller is in the state named <paramref name="name"/>.</summary>
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// A state machine of animation clips on one object: named states, transitions driven by
/// integer, boolean and trigger parameters, and direct <see cref="Play"/>. Advanced by the device
/// clock in its per-frame update while enabled; disabling it freezes the animation.
/// Frames of a clip go to the <see cref="SpriteRenderer"/> or UI image on the same object unless
/// <see cref="FrameTarget"/> says otherwise.
/// </summary>
public sealed class AnimationController : Component
{
    private Dictionary<string, AnimatorState> states = new();
    private List<AnimatorTransition> anyState = new();
    private Dictionary<string, (ParameterType type, int value)> parameters = new();
    private AnimatorState? current;
    private float time;
    private bool entered;
    private AnimationTarget? target;

    /// <summary>The state entered when the controller first runs; the first added state by default.</summary>
    public string? DefaultState { get; set; }
    /// <summary>Where sprite frames are shown; by default the object's sprite renderer or image.</summary>
    public Action<Sprite>? FrameTarget { get; set; }
    /// <summary>Advances by unscaled frame time, so the animation runs on while the game's time scale is 0 (menus during a pause).</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>The controller's states.</summary>
    public IReadOnlyCollection<AnimatorState> States => states.Values;
    /// <summary>Raised with the state's name whenever a state is entered.</summary>
    public event Action<string>? StateEntered;

    /// <inheritdoc/>
    protected override void OnCloned(Component source)
    {
        // Clips and states describe; parameters and playback are each copy's own.
        states = new Dictionary<string, AnimatorState>(states);
        anyState = new List<AnimatorTransition>(anyState);
        parameters = new Dictionary<string, (ParameterType, int)>(parameters);
        target = null;
        StateEntered = null;
    }

    /// <summary>Adds (or replaces) a state; the first state added is the default one.</summary>
    public AnimatorState AddState(string name, AnimationClip clip)
    {
        var s = new AnimatorState(name, clip);
        states[name] = s;
        DefaultState ??= name;
        return s;
    }

    /// <summary>Adds a transition out of state <paramref name="from"/>, which must exist; <paramref name="to"/> is resolved when taken.</summary>
    public AnimatorTransition AddTransition(string from, string to)
    {
        if (!states.TryGetValue(from, out var s)) throw new ArgumentException($"No state '{from}'.", nameof(from));
        var t = new AnimatorTransition(to);
        s.Transitions.Add(t);
        return t;
    }

    /// <summary>A transition taken from whichever state is playing (other than its own target).</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(to);
        anyState.Add(t);
        return t;
    }

    /// <summary>Declares a parameter with its starting value; setting an undeclared one declares it with the setter's type.</summary>
    public void AddParameter(string name, ParameterType type, int initial = 0) => parameters[name] = (type, initial);

    /// <summary>Whether a state of that name exists. Controllers have one layer: layer 0.</summary>
    public bool HasState(int layer, string name) => layer == 0 && states.ContainsKey(name);

    /// <summary>Sets a bool parameter, declaring it if needed.</summary>
    public void SetBool(string name, bool value) => SetParameter(name, ParameterType.Bool, value ? 1 : 0);
    /// <summary>A bool parameter's value; false when it was never set.</summary>
    public bool GetBool(string name) => parameters.TryGetValue(name, out var p) && p.value != 0;
    /// <summary>Sets an integer parameter, declaring it if needed.</summary>
    public void SetInteger(string name, int value) => SetParameter(name, ParameterType.Int, value);
    /// <summary>An integer parameter's value; 0 when it was never set.</summary>
    public int GetInteger(string name) => parameters.TryGetValue(name, out var p) ? p.value : 0;
    /// <summary>Sets a trigger; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(string name) => SetParameter(name, ParameterType.Trigger, 1);
    /// <summary>Clears a trigger that no transition has consumed.</summary>
    public void ResetTrigger(string name) => SetParameter(name, ParameterType.Trigger, 0);
    /// <summary>Whether the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => parameters.TryGetValue(name, out var p) && p.type == ParameterType.Trigger && p.value != 0;

    private void SetParameter(string name, ParameterType type, int value)
    {
        parameters[name] = parameters.TryGetValue(name, out var p) ? (p.type, value) : (type, value);
    }

    /// <summary>Switches to a state at once, from a normalized time.</summary>
    public void Play(string name, int layer = 0, float normalizedTime = 0f)
    {
        if (layer != 0 || !states.TryGetValue(name, out var s))
        {
            GameObject.Runtime?.Log.Warning($"Animation state '{name}' could not be found.");
            return;
        }
        Enter(s, normalizedTime * s.Clip.Length);
    }

    /// <summary>The state playing on <paramref name="layer"/> (only 0 exists), entering the default state first if needed; an empty name when the controller has no states.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        EnsureEntered();
        if (current == null) return new AnimatorStateInfo("", 0, 0, false);
        float len = current.Clip.Length;
        return new AnimatorStateInfo(current.Name, len, len <= 0 ? 1f : time / len, current.Clip.Loop);
    }

    /// <summary>The name of the state playing; null before the controller has entered one.</summary>
    public string? CurrentStateName => current?.Name;

    private AnimationTarget Target => target ??= new AnimationTarget(GameObject, FrameTarget ?? DefaultFrameTarget()) { Controller = this };

    private Action<Sprite>? DefaultFrameTarget()
    {
        var sr = GetComponent<SpriteRenderer>();
        if (sr != null) return s => sr.Sprite = s;
        var img = GetComponent<UI.Image>();
        if (img != null) return s => img.Sprite = s;
        return null;
    }

    private void EnsureEntered()
    {
        if (entered || DefaultState == null || !states.TryGetValue(DefaultState, out var s)) return;
        Enter(s, 0);
    }

    private void Enter(AnimatorState s, float atTime)
    {
        entered = true;
        current = s;
        time = Math.Max(0, atTime);
        s.Clip.Sample(Target, time);
        // Events at the entry time itself run when the state starts.
        s.Clip.FireEvents(Target, time - 1e-6f, time);
        StateEntered?.Invoke(s.Name);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        float dt = UseUnscaledTime ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.DeltaTime;
        Tick(dt);
    }

    /// <summary>Advances the controller by a number of seconds (its per-frame update calls this).</summary>
    public void Tick(float dt)
    {
        if (!entered) { EnsureEntered(); if (current == null) return; }
        if (current == null) return;
        var clip = current.Clip;
        float len = clip.Length;
        float prev = time;
        time += dt * current.Speed;
        if (clip.Loop && len > 0)
        {
            if (time >= len)
            {
                clip.FireEvents(Target, prev, len);
                time %= len;
                clip.FireEvents(Target, -1e-6f, time);
            }
            else clip.FireEvents(Target, prev, time);
        }
        else
        {
            float capped = Math.Min(time, len);
            clip.FireEvents(Target, prev, capped);
            time = capped;
        }
        if (current == null) return;
        clip.Sample(Target, time);
        TryTransitions();
    }

    private void TryTransitions()
    {
        if (current == null) return;
        foreach (var t in anyState)
            if (t.To != current.Name && Check(t)) { Take(t); return; }
        foreach (var t in current.Transitions)
            if (Check(t)) { Take(t); return; }
    }

    private bool Check(AnimatorTransition t)
    {
        if (current == null) return false;
        float len = current.Clip.Length;
        float normalized = len <= 0 ? 1f : time / len;
        float? exit = t.ExitTime ?? (t.Conditions.Count == 0 ? 1f : null);
        if (exit is { } e && normalized < e) return false;
        foreach (var c in t.Conditions)
        {
            int v = parameters.TryGetValue(c.Parameter, out var p) ? p.value : 0;
            bool ok = c.Mode switch
            {
                ConditionMode.If or ConditionMode.Trigger => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (c.Mode == ConditionMode.Trigger) ResetTrigger(c.Parameter);
        if (states.TryGetValue(t.To, out var s)) Enter(s, 0);
    }
}

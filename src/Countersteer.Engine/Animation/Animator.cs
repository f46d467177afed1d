namespace Countersteer.Engine.Animation;

/// <summary>
/// Plays a state machine (<see cref="Graph"/>) on its object: keeps the current state and the
/// parameter values, steps once per frame on the scaled or the real clock, plays the current
/// state's tweens and takes the first transition whose conditions hold (the state's own first,
/// then those from any state; several in one frame if the next ones hold at once).
/// Things to be aware of:
/// <list type="bullet">
/// <item>A trigger stays set until a transition testing it is taken or it is reset.</item>
/// <item>On activation the animator enters the graph's entry state unless it is already in one;
/// on deactivation it forgets its state and parameters (unless <see cref="ResetWhenDeactivated"/> is off),
/// so a window shown again starts hidden.</item>
/// <item>On a transition the exit hooks of the old state run, then the new state's tweens take their
/// start values, then its enter hooks run. State hooks run before the animator's own listeners.</item>
/// <item>A tween's end value is written once when reached, then left alone for other code to change.</item>
/// </list>
/// </summary>
public sealed class Animator : Component
{
    private const int MaxTransitionsPerStep = 8;

    private AnimGraph? _graph;
    private float[] _values = Array.Empty<float>();
    [NotCloned] private readonly List<IStateHook> _listeners = new();
    [NotCloned] private TweenSlot[] _slots = Array.Empty<TweenSlot>();
    [NotCloned] private bool _bound;
    [NotCloned] private AnimState? _current;
    [NotCloned] private AnimState? _previous;
    [NotCloned] private float _time;

    /// <summary>The state machine played; setting it starts over from its entry state.</summary>
    public AnimGraph? Graph
    {
        get => _graph;
        set
        {
            _graph = value;
            _values = new float[value?.Parameters.Count ?? 0];
            value?.FillDefaults(_values);
            _current = null;
            _previous = null;
            _bound = false;
            if (IsActiveAndEnabled) Begin();
        }
    }

    /// <summary>The clock followed: scaled game time or real time.</summary>
    public AnimTimeMode TimeMode { get; set; } = AnimTimeMode.Scaled;

    /// <summary>Multiplies the clock.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether deactivation forgets the state and the parameters.</summary>
    public bool ResetWhenDeactivated { get; set; } = true;

    /// <summary>The state the animator is in, or null before it starts.</summary>
    public AnimState? CurrentState => _current;

    /// <summary>The state it was in before the current one; null right after starting.</summary>
    public AnimState? PreviousState => _previous;

    /// <summary>The current state's name, or "" before it starts.</summary>
    public string StateName => _current?.Name ?? "";

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime => _time;

    /// <summary>Whether the current state has that name.</summary>
    public bool IsInState(string name) => _current is not null && string.Equals(_current.Name, name, StringComparison.Ordinal);

    /// <summary>Sets a trigger.</summary>
    public void SetTrigger(string name) => Set(name, AnimParamKind.Trigger, 1f);

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) => Set(name, AnimParamKind.Trigger, 0f);

    /// <summary>Whether a trigger is set.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimParamKind.Trigger) != 0f;

    /// <summary>Sets a boolean.</summary>
    public void SetBool(string name, bool value) => Set(name, AnimParamKind.Bool, value ? 1f : 0f);

    /// <summary>Reads a boolean.</summary>
    public bool GetBool(string name) => Get(name, AnimParamKind.Bool) != 0f;

    /// <summary>Sets a float.</summary>
    public void SetFloat(string name, float value) => Set(name, AnimParamKind.Float, value);

    /// <summary>Reads a float.</summary>
    public float GetFloat(string name) => Get(name, AnimParamKind.Float);

    /// <summary>Registers a listener told about every state this animator enters and leaves.</summary>
    public void AddListener(IStateHook listener) => _listeners.Add(listener);

    /// <summary>Removes a listener.</summary>
    public bool RemoveListener(IStateHook listener) => _listeners.Remove(listener);

    /// <summary>Goes to a state at once, with the exit and enter hooks.</summary>
    public void Jump(string state)
    {
        var target = _graph?.FindState(state);
        if (target is null)
        {
            RuntimeOrNull?.Log.Error($"Animator on '{Name}' has no state '{state}'");
            return;
        }
        EnsureBound();
        if (_current is null) Enter(target, null);
        else Switch(target);
    }

    /// <summary>Advances the machine by some seconds (the per-frame step calls this with its clock).</summary>
    public void Step(float seconds)
    {
        if (_graph is null || _current is null) return;
        EnsureValues();
        EnsureBound();
        var before = _time;
        _time += Maths.Max(0f, seconds);
        ApplyTweens(before);
        for (var hop = 0; hop < MaxTransitionsPerStep; hop++)
        {
            var transition = NextTransition();
            if (transition is null) return;
            transition.ClearTriggers(_values);
            Switch(transition.To);
            // A hook may have turned the object off (a window that hides itself).
            if (_current is null || !IsActiveAndEnabled) return;
        }
    }

    /// <inheritdoc />
    protected internal override void OnActivated() => Begin();

    /// <inheritdoc />
    protected internal override void OnDeactivated()
    {
        if (!ResetWhenDeactivated) return;
        _current = null;
        _previous = null;
        _graph?.FillDefaults(_values);
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        var delta = TimeMode == AnimTimeMode.Real ? Time.RealDelta : Time.FrameDelta;
        Step(delta * Speed);
    }

    private void Begin()
    {
        if (_graph?.Entry is not { } entry) return;
        EnsureValues();
        EnsureBound();
        if (_current is null) Enter(entry, null);
    }

    private AnimTransition? NextTransition()
    {
        var state = _current!;
        var length = state.Length;
        var own = state.Transitions;
        for (var i = 0; i < own.Count; i++)
            if (own[i].Holds(_values, _time, length)) return own[i];
        var any = _graph!.FromAnyState;
        for (var i = 0; i < any.Count; i++)
            if (any[i].To != state && any[i].Holds(_values, _time, length)) return any[i];
        return null;
    }

    private void Switch(AnimState to)
    {
        var from = _current;
        if (from is not null) RunHooks(from, entered: false);
        Enter(to, from);
    }

    private void Enter(AnimState state, AnimState? from)
    {
        _previous = from;
        _current = state;
        _time = 0f;
        var tweens = state.Tweens;
        for (var i = 0; i < tweens.Count; i++)
        {
            ref var slot = ref _slots[tweens[i].Slot];
            if (!slot.Bound) continue;
            tweens[i].Capture(ref slot);
            tweens[i].Apply(ref slot, tweens[i].Progress(0f));
        }
        RunHooks(state, entered: true);
    }

    private void ApplyTweens(float before)
    {
        var tweens = _current!.Tweens;
        for (var i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (before > tween.End) continue;
            ref var slot = ref _slots[tween.Slot];
            if (slot.Bound) tween.Apply(ref slot, tween.Progress(_time));
        }
    }

    private void RunHooks(AnimState state, bool entered)
    {
        var hooks = state.Hooks;
        for (var i = 0; i < hooks.Count; i++) CallHook(hooks[i], state, entered);
        for (var i = 0; i < _listeners.Count; i++) CallHook(_listeners[i], state, entered);
    }

    private void CallHook(IStateHook hook, AnimState state, bool entered)
    {
        try
        {
            if (entered) hook.OnStateEntered(this, state);
            else hook.OnStateExited(this, state);
        }
        catch (Exception ex)
        {
            RuntimeOrNull?.Log.Error($"State hook of '{state.Name}' on '{Name}' failed: {ex}");
        }
    }

    private void EnsureValues()
    {
        var count = _graph?.Parameters.Count ?? 0;
        if (_values.Length == count) return;
        // Parameters declared after the animator took the graph start at their defaults.
        var grown = new float[count];
        _graph!.FillDefaults(grown);
        Array.Copy(_values, grown, Math.Min(_values.Length, count));
        _values = grown;
    }

    private void EnsureBound()
    {
        if (_graph is null || (_bound && _slots.Length == _graph.TweenCount)) return;
        _bound = true;
        _slots = new TweenSlot[_graph.TweenCount];
        var states = _graph.States;
        for (var s = 0; s < states.Count; s++)
        {
            var tweens = states[s].Tweens;
            for (var i = 0; i < tweens.Count; i++) Bind(states[s], tweens[i]);
        }
    }

    private void Bind(AnimState state, Tween tween)
    {
        ref var slot = ref _slots[tween.Slot];
        var target = tween.Target.Length == 0 ? SceneObject : SceneObject.FindChild(tween.Target);
        slot.Bound = target is not null && tween.Bind(target, ref slot);
        if (!slot.Bound)
        {
            var where = tween.Target.Length == 0 ? "its object" : $"'{tween.Target}'";
            RuntimeOrNull?.Log.Warning($"Animator on '{Name}': no {tween.Drives} on {where} for a tween of state '{state.Name}'");
        }
    }

    private void Set(string name, AnimParamKind kind, float value)
    {
        var i = Param(name, kind);
        if (i >= 0) _values[i] = value;
    }

    private float Get(string name, AnimParamKind kind)
    {
        var i = Param(name, kind);
        return i >= 0 ? _values[i] : 0f;
    }

    private int Param(string name, AnimParamKind kind)
    {
        var i = _graph?.ParamIndex(name) ?? -1;
        if (i < 0 || _graph!.Parameters[i].Kind != kind)
        {
            RuntimeOrNull?.Log.Error($"Animator on '{Name}' has no {kind.ToString().ToLowerInvariant()} '{name}'");
            return -1;
        }
        EnsureValues();
        return i;
    }
}

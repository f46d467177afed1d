namespace Countersteer.Engine.Animation;

/// <summary>
/// A state machine's description: parameters, states with their tweens and hooks, and transitions.
/// Built once by code and shared by every animator that plays it (clones of a template share it);
/// each animator keeps its own current state and parameter values. The first state added is
/// where an animator starts unless <see cref="Entry"/> is set.
/// </summary>
public sealed class AnimGraph
{
    private readonly List<AnimParam> _params = new();
    private readonly Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);
    private readonly List<AnimState> _states = new();
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    private readonly List<AnimTransition> _fromAny = new();
    private AnimState? _entry;

    /// <summary>The declared parameters.</summary>
    public IReadOnlyList<AnimParam> Parameters => _params;

    /// <summary>The states in the order added.</summary>
    public IReadOnlyList<AnimState> States => _states;

    /// <summary>Transitions tried from every state after the state's own.</summary>
    public IReadOnlyList<AnimTransition> FromAnyState => _fromAny;

    /// <summary>The state an animator starts in.</summary>
    public AnimState? Entry
    {
        get => _entry ?? (_states.Count > 0 ? _states[0] : null);
        set => _entry = value;
    }

    /// <summary>How many tweens the graph's states hold.</summary>
    public int TweenCount { get; private set; }

    /// <summary>Adds a state.</summary>
    public AnimState AddState(string name)
    {
        if (_stateIndex.ContainsKey(name)) throw new ArgumentException($"State '{name}' is already in the graph", nameof(name));
        var state = new AnimState(this, name, _states.Count);
        _stateIndex[name] = state.Index;
        _states.Add(state);
        return state;
    }

    /// <summary>The state with that name, or null.</summary>
    public AnimState? FindState(string name) => _stateIndex.TryGetValue(name, out var i) ? _states[i] : null;

    /// <summary>The state with that name; throws when there is none.</summary>
    public AnimState State(string name) =>
        FindState(name) ?? throw new ArgumentException($"No state '{name}' in the graph", nameof(name));

    /// <summary>Adds a transition between two states.</summary>
    public AnimTransition Connect(AnimState from, AnimState to)
    {
        var transition = new AnimTransition(this, from, to);
        from.AddTransition(transition);
        return transition;
    }

    /// <summary>Adds a transition between two states named.</summary>
    public AnimTransition Connect(string from, string to) => Connect(State(from), State(to));

    /// <summary>Adds a transition from any other state into <paramref name="to"/>.</summary>
    public AnimTransition ConnectFromAny(AnimState to)
    {
        var transition = new AnimTransition(this, null, to);
        _fromAny.Add(transition);
        return transition;
    }

    /// <summary>Declares a trigger (or finds it); returns its index.</summary>
    public int AddTrigger(string name) => Declare(name, AnimParamKind.Trigger, 0f);

    /// <summary>Declares a boolean (or finds it); returns its index.</summary>
    public int AddBool(string name, bool initial = false) => Declare(name, AnimParamKind.Bool, initial ? 1f : 0f);

    /// <summary>Declares a float (or finds it); returns its index.</summary>
    public int AddFloat(string name, float initial = 0f) => Declare(name, AnimParamKind.Float, initial);

    /// <summary>The index of a parameter, or -1.</summary>
    public int ParamIndex(string name) => _paramIndex.TryGetValue(name, out var i) ? i : -1;

    internal int TakeSlot() => TweenCount++;

    internal void FillDefaults(float[] values)
    {
        for (var i = 0; i < _params.Count && i < values.Length; i++) values[i] = _params[i].Default;
    }

    private int Declare(string name, AnimParamKind kind, float initial)
    {
        if (_paramIndex.TryGetValue(name, out var i))
        {
            if (_params[i].Kind != kind)
                throw new ArgumentException($"Parameter '{name}' is a {_params[i].Kind}, not a {kind}", nameof(name));
            return i;
        }
        _paramIndex[name] = _params.Count;
        _params.Add(new AnimParam(name, kind, initial));
        return _params.Count - 1;
    }
}

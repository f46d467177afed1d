namespace Countersteer.Engine.Animation;

/// <summary>
/// A state of a graph: the tweens it plays from its start, the hooks told when it is entered and
/// left, and the transitions out of it (tried in the order added). Its length, which transitions
/// "after the end" wait for, is the end of its last tween unless set.
/// </summary>
public sealed class AnimState
{
    private readonly List<Tween> _tweens = new();
    private readonly List<IStateHook> _hooks = new();
    private readonly List<AnimTransition> _transitions = new();
    private float? _length;

    internal AnimState(AnimGraph graph, string name, int index)
    {
        Graph = graph;
        Name = name;
        Index = index;
    }

    /// <summary>The graph the state belongs to.</summary>
    public AnimGraph Graph { get; }

    /// <summary>The state's name, unique in its graph.</summary>
    public string Name { get; }

    /// <summary>The state's place in its graph.</summary>
    public int Index { get; }

    /// <summary>Seconds the state lasts for transitions that wait for its end.</summary>
    public float Length
    {
        get
        {
            if (_length is { } set) return set;
            var end = 0f;
            for (var i = 0; i < _tweens.Count; i++) end = Maths.Max(end, _tweens[i].End);
            return end;
        }
        set => _length = Maths.Max(0f, value);
    }

    /// <summary>The tweens played in this state.</summary>
    public IReadOnlyList<Tween> Tweens => _tweens;

    /// <summary>The hooks told when the state is entered and left.</summary>
    public IReadOnlyList<IStateHook> Hooks => _hooks;

    /// <summary>The transitions out of this state, in the order they are tried.</summary>
    public IReadOnlyList<AnimTransition> Transitions => _transitions;

    /// <summary>Adds a tween; returns the state for chaining.</summary>
    public AnimState Play(Tween tween)
    {
        if (tween.Slot >= 0) throw new InvalidOperationException("A tween belongs to one state only");
        tween.Slot = Graph.TakeSlot();
        _tweens.Add(tween);
        return this;
    }

    /// <summary>Attaches a hook; returns the state for chaining.</summary>
    public AnimState AddHook(IStateHook hook)
    {
        _hooks.Add(hook);
        return this;
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    internal void AddTransition(AnimTransition transition) => _transitions.Add(transition);
}

namespace Countersteer.Engine.Animation;

/// <summary>
/// A way from one state (or from any state) to another, taken when all its conditions hold and, if
/// it waits for the end, once the state has run its length. Triggers it tests are cleared when it
/// is taken. A transition with no condition and no wait is taken at once.
/// </summary>
public sealed class AnimTransition
{
    private readonly List<AnimCondition> _conditions = new();

    internal AnimTransition(AnimGraph graph, AnimState? from, AnimState to)
    {
        Graph = graph;
        From = from;
        To = to;
    }

    /// <summary>The graph it belongs to.</summary>
    public AnimGraph Graph { get; }

    /// <summary>The state it leaves, or null for a transition from any state (never into itself).</summary>
    public AnimState? From { get; }

    /// <summary>The state it enters.</summary>
    public AnimState To { get; }

    /// <summary>Whether it waits until the state has run its length.</summary>
    public bool WaitsForEnd { get; private set; }

    /// <summary>The conditions, all of which must hold.</summary>
    public IReadOnlyList<AnimCondition> Conditions => _conditions;

    /// <summary>Requires a trigger (declared if new).</summary>
    public AnimTransition WhenTrigger(string trigger) =>
        Add(Graph.AddTrigger(trigger), ConditionTest.TriggerSet, 0f);

    /// <summary>Requires a boolean to have a value (declared false if new).</summary>
    public AnimTransition WhenBool(string name, bool value) =>
        Add(Graph.AddBool(name), value ? ConditionTest.IsTrue : ConditionTest.IsFalse, 0f);

    /// <summary>Requires a float above a value (declared 0 if new).</summary>
    public AnimTransition WhenAbove(string name, float value) => Add(Graph.AddFloat(name), ConditionTest.Above, value);

    /// <summary>Requires a float below a value (declared 0 if new).</summary>
    public AnimTransition WhenBelow(string name, float value) => Add(Graph.AddFloat(name), ConditionTest.Below, value);

    /// <summary>Waits until the state has run its length.</summary>
    public AnimTransition AfterEnd()
    {
        WaitsForEnd = true;
        return this;
    }

    internal bool Holds(float[] values, float stateTime, float length)
    {
        if (WaitsForEnd && stateTime < length) return false;
        for (var i = 0; i < _conditions.Count; i++)
            if (!_conditions[i].Holds(values)) return false;
        return true;
    }

    internal void ClearTriggers(float[] values)
    {
        for (var i = 0; i < _conditions.Count; i++)
            if (_conditions[i].Test == ConditionTest.TriggerSet) values[_conditions[i].Param] = 0f;
    }

    private AnimTransition Add(int param, ConditionTest test, float value)
    {
        _conditions.Add(new AnimCondition(param, test, value));
        return this;
    }
}

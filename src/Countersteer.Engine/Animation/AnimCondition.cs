namespace Countersteer.Engine.Animation;

/// <summary>One condition of a transition: a parameter (by index in its graph), a test and a value.</summary>
public readonly record struct AnimCondition(int Param, ConditionTest Test, float Value)
{
    internal bool Holds(float[] values) => Test switch
    {
        ConditionTest.TriggerSet or ConditionTest.IsTrue => values[Param] != 0f,
        ConditionTest.IsFalse => values[Param] == 0f,
        ConditionTest.Above => values[Param] > Value,
        _ => values[Param] < Value,
    };
}

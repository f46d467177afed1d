namespace Countersteer.Engine.Animation;

/// <summary>What a transition condition asks of its parameter.</summary>
public enum ConditionTest
{
    /// <summary>The trigger is set.</summary>
    TriggerSet,

    /// <summary>The boolean is true.</summary>
    IsTrue,

    /// <summary>The boolean is false.</summary>
    IsFalse,

    /// <summary>The float is above the value.</summary>
    Above,

    /// <summary>The float is below the value.</summary>
    Below,
}

namespace Countersteer.Engine;

/// <summary>
/// Where a component type's fixed step runs among the others: lower orders first, a type without
/// this attribute at 0, and equal orders in the order their components started stepping. Declaring it
/// keeps a simulation from shifting by a step when components are added in another order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class FixedStepOrderAttribute(int order) : Attribute
{
    /// <summary>The order; lower runs earlier.</summary>
    public int Order { get; } = order;
}

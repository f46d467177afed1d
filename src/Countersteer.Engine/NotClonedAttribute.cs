namespace Countersteer.Engine;

/// <summary>
/// A component field that cloning leaves at the clone's own initial value (run-time listeners,
/// caches), instead of copying it from the template.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute
{
}

namespace Countersteer.Engine.Physics;

/// <summary>
/// A component that hears trigger overlaps of colliders on its object (or, on a body's object, of the
/// body's colliders). Called inside the fixed step, once per pair of colliders.
/// </summary>
public interface ITriggerHandler
{
    /// <summary>A collider began to overlap a trigger.</summary>
    void TriggerEntered(in TriggerContact contact);

    /// <summary>The overlap ended, or one side was disabled or destroyed.</summary>
    void TriggerExited(in TriggerContact contact);
}

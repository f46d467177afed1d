namespace Countersteer.Engine.Physics;

/// <summary>
/// A component that hears touches between solid colliders on its object (or, on a body's object, the
/// body's colliders). Called inside the fixed step, once per pair of colliders.
/// </summary>
public interface ICollisionHandler
{
    /// <summary>Two colliders began to touch; the contact carries the velocity of the impact.</summary>
    void CollisionBegan(in CollisionContact contact);

    /// <summary>The touch ended, or one side was disabled or destroyed.</summary>
    void CollisionEnded(in CollisionContact contact);
}

namespace Countersteer.Engine.Physics;

/// <summary>
/// A component that hears, every fixed step, each touch that goes on; the contact point is where the
/// touch began, the relative velocity is the current one there.
/// </summary>
public interface ICollisionStayHandler
{
    /// <summary>Two colliders still touch.</summary>
    void CollisionPersists(in CollisionContact contact);
}

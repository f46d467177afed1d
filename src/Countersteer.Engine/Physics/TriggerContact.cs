namespace Countersteer.Engine.Physics;

/// <summary>A trigger overlap as seen from one side: the receiver's collider and the other one.</summary>
public readonly struct TriggerContact
{
    internal TriggerContact(Collider self, Collider other, RigidBody? otherBody)
    {
        Self = self;
        Other = other;
        OtherBody = otherBody;
    }

    /// <summary>The receiver's own collider (the trigger, or the collider that entered it).</summary>
    public Collider Self { get; }

    /// <summary>The collider on the other side.</summary>
    public Collider Other { get; }

    /// <summary>The body the other collider belonged to at the time, or null for static scenery.</summary>
    public RigidBody? OtherBody { get; }

    /// <summary>The other collider's object.</summary>
    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>The other collider's tag.</summary>
    public string OtherTag => Other.SceneObject.Tag;

    /// <summary>The other collider's layer.</summary>
    public int OtherLayer => Other.SceneObject.Layer;
}

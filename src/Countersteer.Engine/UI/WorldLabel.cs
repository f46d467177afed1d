using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>
/// Text standing in the 3D world at the object's position plus <see cref="Offset"/> (a name over a
/// car). The drawer projects it with the camera and, when <see cref="FaceCamera"/>, turns it to face
/// the camera.
/// </summary>
public sealed class WorldLabel : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of the text in world units (metres).</summary>
    public float Size { get; set; } = 0.5f;

    public bool Bold { get; set; }

    /// <summary>Offset from the object's position, in world axes.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Whether the text turns to face the camera; otherwise it faces along the object's forward.</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>Where the text's centre stands in the world.</summary>
    public Vector3 WorldPosition => Transform.Position + Offset;

    /// <inheritdoc />
    protected internal override void OnActivated() => UiSystem.Of(Runtime).AddLabel(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => RuntimeOrNull?.GetService<UiSystem>()?.RemoveLabel(this);
}

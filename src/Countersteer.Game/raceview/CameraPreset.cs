using Countersteer.Engine;

namespace Countersteer.Game.Raceview;

/// <summary>One race camera view: the holder whose object carries the camera, and how it follows.</summary>
public sealed class CameraPreset
{
    /// <summary>The holder of this preset's camera; only the active preset's holder is on.</summary>
    public Transform? CameraHolder;

    /// <summary>Rate (per second) at which the rig closes on the target point.</summary>
    public float SetPositionSpeed = 1f;

    /// <summary>Seconds of the car's velocity by which the target point leads the car.</summary>
    public float VelocityMultiplier;

    /// <summary>Whether the holder turns towards the rig's direction of travel.</summary>
    public bool EnableRotation;

    /// <summary>Base of the rotation threshold (the threshold is twice this, compared with a squared distance).</summary>
    public float MinDistanceForRotation = 0.1f;

    /// <summary>Rate (per second) at which the holder turns.</summary>
    public float SetRotationSpeed = 1f;
}

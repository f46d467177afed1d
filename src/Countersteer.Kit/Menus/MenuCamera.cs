using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Kit.Menus;

/// <summary>
/// The main menu's camera rig: it frames the showroom from the main view or, while the garage is
/// open, from the car-selection view, and glides between the two.
/// </summary>
public sealed class MenuCamera : SingleInstance<MenuCamera>
{
    /// <summary>Where the camera stands for the main menu.</summary>
    public Transform? MainView;

    /// <summary>Where the camera stands while cars are chosen.</summary>
    public Transform? CarSelectionView;

    /// <summary>How fast the camera closes on its view, per second (a share of the remaining way).</summary>
    public float MoveSpeed = 4f;

    private Transform? _target;

    /// <summary>Moves to the main view.</summary>
    public void ShowMainView() => _target = MainView;

    /// <summary>Moves to the car-selection view.</summary>
    public void ShowCarSelectionView() => _target = CarSelectionView;

    /// <inheritdoc />
    protected override void OnInstanceCreated()
    {
        _target = MainView;
        if (_target is not null) Jump(_target);
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (_target is null) return;
        // Real time, so a paused game still moves the menu camera.
        var t = Math.Clamp(Time.RealDelta * MoveSpeed, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, _target.Position, t);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, _target.Rotation, t);
    }

    private void Jump(Transform to)
    {
        Transform.Position = to.Position;
        Transform.Rotation = to.Rotation;
    }
}

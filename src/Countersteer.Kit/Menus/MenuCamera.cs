using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Kit.Menus;

/// <summary>
/// The menu scene's camera rig: it frames the showroom from one of two stand points, the main view
/// (the menus beside the car) and the car selection view (the car close up for the garage), and
/// glides between them. The glide runs on real time so a paused or slowed clock never freezes it.
/// </summary>
public sealed class MenuCamera : Component
{
    private static MenuCamera? _instance;

    /// <summary>Where the camera stands for the main menu.</summary>
    public Transform? MainView;

    /// <summary>Where the camera stands while a car is being chosen.</summary>
    public Transform? CarSelectionView;

    /// <summary>How fast the camera closes in on its stand point (per second; higher is snappier).</summary>
    public float MoveSpeed = 3.5f;

    [NotCloned] private Transform? _target;
    [NotCloned] private bool _placed;

    /// <summary>The live menu camera, or null outside the menu scene.</summary>
    public static MenuCamera? Instance => _instance is { IsAlive: true } ? _instance : null;

    /// <summary>Forgets the instance, as a fresh start finds none (tests).</summary>
    public static void ForgetInstance() => _instance = null;

    /// <summary>Whether the camera is heading for (or at) the car selection view.</summary>
    public bool InCarSelectionView => _target is not null && ReferenceEquals(_target, CarSelectionView);

    /// <summary>Glides to the main view.</summary>
    public void ShowMainView() => _target = MainView;

    /// <summary>Glides to the car selection view.</summary>
    public void ShowCarSelectionView() => _target = CarSelectionView;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        _instance = this;
        _target ??= MainView;
    }

    /// <inheritdoc />
    protected override void OnDestroying()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        var target = _target ??= MainView;
        if (target is null) return;
        if (!_placed)
        {
            // The first frame starts on the stand point rather than flying in from the origin.
            _placed = true;
            Transform.Position = target.Position;
            Transform.Rotation = target.Rotation;
            return;
        }
        var t = 1f - Maths.Exp(-MoveSpeed * Time.RealDelta);
        Transform.Position = Vector3.Lerp(Transform.Position, target.Position, t);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target.Rotation, t);
    }
}

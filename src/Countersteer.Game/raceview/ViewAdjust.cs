using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Content.Cars;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Raceview;

/// <summary>
/// What the race camera does around the presets' follow: the preset's camera keeps its authored
/// offset, turned half round about the holder's up while looking back; a ray from the car to it
/// pulls it in front of anything solid (cars aside); its lens widens a little with speed; and any
/// other car close to the line from the camera to the player is drawn faded.
/// </summary>
public sealed class ViewAdjust
{
    /// <summary>Height above the car's origin that the wall ray starts from and the fade line ends at.</summary>
    public float PivotHeight = 1.2f;

    /// <summary>How far in front of a wall the camera stops.</summary>
    public float WallMargin = 0.3f;

    /// <summary>The closest the camera is pulled to the pivot.</summary>
    public float MinDistance = 0.8f;

    /// <summary>Metres per second at which a pulled-in camera goes back out.</summary>
    public float ReleaseSpeed = 6f;

    /// <summary>Degrees the lens widens at <see cref="FullSpeed"/>.</summary>
    public float SpeedFieldOfView = 8f;

    /// <summary>Speed (m/s) of the full widening.</summary>
    public float FullSpeed = 45f;

    /// <summary>How near (metres) a car's centre must be to the camera's line to the player to fade.</summary>
    public float FadeRadius = 2.2f;

    /// <summary>The opacity of a faded car.</summary>
    public float FadedOpacity = 0.25f;

    /// <summary>Opacity change per second.</summary>
    public float FadeSpeed = 5f;

    private readonly Dictionary<Transform, Lens> _lenses = new();
    private readonly Dictionary<Vehicle, CarFade> _fades = new();
    private float _allowed = float.MaxValue;

    /// <summary>The distance the camera was pulled in to last frame (its full distance when nothing is in the way).</summary>
    public float Distance { get; private set; }

    /// <summary>Whether a wall shortened the view in the last frame.</summary>
    public bool PulledIn { get; private set; }

    /// <summary>Whether the last frame looked back.</summary>
    public bool LookingBack { get; private set; }

    /// <summary>The opacity a car is drawn with (1 when it was never faded).</summary>
    public float OpacityOf(Vehicle car) => _fades.TryGetValue(car, out var fade) ? fade.Opacity : 1f;

    /// <summary>Places the active holder's camera for this frame.</summary>
    public void Apply(Runtime runtime, Transform holder, Vehicle player, IReadOnlyList<Vehicle> cars, bool lookBack, float dt)
    {
        if (LensOf(holder) is not { } lens) return;
        var camera = lens.Camera;
        LookingBack = lookBack;
        var offset = lens.Offset;
        var rotation = lens.Rotation;
        if (lookBack)
        {
            offset = new Vector3(-offset.X, offset.Y, -offset.Z);
            rotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), Maths.PI) * rotation;
        }
        camera.LocalPosition = offset;
        camera.LocalRotation = rotation;
        KeepOutOfWalls(runtime, camera, player, dt);
        if (lens.View is { } view)
            view.FieldOfView = lens.FieldOfView + SpeedFieldOfView * MathUtil.Clamp01(player.Velocity.Length() / FullSpeed);
        FadeCarsInTheWay(camera.Position, player, cars, dt);
    }

    private void KeepOutOfWalls(Runtime runtime, Transform camera, Vehicle player, float dt)
    {
        var pivot = player.Transform.Position + new Vector3(0f, PivotHeight, 0f);
        var to = camera.Position - pivot;
        var full = to.Length();
        PulledIn = false;
        Distance = full;
        if (full < 1e-3f) return;
        var along = to / full;
        var limit = full;
        var layers = LayerSet.All.Without(CarTemplateBuilder.CarLayer);
        if (PhysicsWorld.For(runtime).CastRay(pivot, along, full + WallMargin, layers, out var hit, ignore: player.Body))
            limit = Maths.Max(hit.Distance - WallMargin, MinDistance);
        // In at once (never a frame behind the wall), out again gently.
        _allowed = limit < _allowed ? limit : Maths.Min(limit, _allowed + ReleaseSpeed * Maths.Max(dt, 0f));
        if (_allowed >= full) return;
        PulledIn = true;
        Distance = _allowed;
        camera.Position = pivot + along * _allowed;
    }

    private void FadeCarsInTheWay(Vector3 eye, Vehicle player, IReadOnlyList<Vehicle> cars, float dt)
    {
        var target = player.Transform.Position + new Vector3(0f, PivotHeight * 0.5f, 0f);
        var line = target - eye;
        var lengthSquared = Maths.Max(line.LengthSquared(), 1e-6f);
        var step = FadeSpeed * Maths.Max(dt, 0f);
        for (var i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (car == player || !car.IsAlive) continue;
            var p = car.Transform.Position;
            var t = Vector3.Dot(p - eye, line) / lengthSquared;
            var inTheWay = t > 0f && t < 1f && Vector3.DistanceSquared(eye + line * t, p) < FadeRadius * FadeRadius;
            var fade = FadeOf(car);
            var goal = inTheWay ? FadedOpacity : 1f;
            if (fade.Opacity == goal) continue;
            // A fade starting: take the car's visuals as they are now (paint or parts may have changed).
            if (fade.Opacity >= 1f)
            {
                fade.Visuals.Clear();
                car.SceneObject.GetComponentsInChildren(fade.Visuals, includeInactive: true);
            }
            fade.Opacity = MathUtil.MoveTowards(fade.Opacity, goal, step);
            foreach (var visual in fade.Visuals)
                if (visual.IsAlive) visual.Opacity = fade.Opacity;
        }
    }

    /// <summary>Shows every faded car whole again (a camera that does not keep them faded takes over).</summary>
    public void ClearFades()
    {
        foreach (var fade in _fades.Values)
        {
            if (fade.Opacity >= 1f) continue;
            fade.Opacity = 1f;
            foreach (var visual in fade.Visuals)
                if (visual.IsAlive) visual.Opacity = 1f;
        }
    }

    private CarFade FadeOf(Vehicle car)
    {
        if (_fades.TryGetValue(car, out var fade)) return fade;
        // Made on the first frame a car is seen and its visuals gathered at once, so the list already
        // has room when a fade starts later in the race (nothing allocated then).
        fade = new CarFade(new List<MeshVisual>());
        car.SceneObject.GetComponentsInChildren(fade.Visuals, includeInactive: true);
        _fades.Add(car, fade);
        return fade;
    }

    // The authored offset, turn and lens of a preset's camera, read once.
    private Lens? LensOf(Transform holder)
    {
        if (_lenses.TryGetValue(holder, out var lens)) return lens;
        var view = holder.SceneObject.GetComponentInChildren<CameraView>(includeInactive: true);
        var camera = view?.Transform ?? (holder.Children.Count > 0 ? holder.Children[0] : null);
        if (camera is null) return null;
        lens = new Lens(camera, view, camera.LocalPosition, camera.LocalRotation, view?.FieldOfView ?? 60f);
        _lenses.Add(holder, lens);
        return lens;
    }

    private sealed record Lens(Transform Camera, CameraView? View, Vector3 Offset, Quaternion Rotation, float FieldOfView);

    private sealed class CarFade(List<MeshVisual> visuals)
    {
        public readonly List<MeshVisual> Visuals = visuals;
        public float Opacity = 1f;
    }
}

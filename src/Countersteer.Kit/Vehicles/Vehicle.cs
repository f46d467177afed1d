using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Kit.Race;
using Countersteer.Kit.Replays;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Track;

namespace Countersteer.Kit.Vehicles;

/// <summary>
/// A drivable car. Read-outs are refreshed every fixed step; inputs given through
/// <see cref="UpdateControls"/> hold until the next call.
/// Things to be aware of: the car needs a <see cref="RigidBody"/> on its object (without one it only
/// carries read-outs set from outside); each wheel is a ray cast down from its mount, a spring and
/// damper along the contact normal and a tyre whose grip falls past its peak slip; the car sets the
/// runtime's fixed step to 100 Hz when it is coarser, because the tyres need it.
/// </summary>
[FixedStepOrder(RaceStepOrder.Vehicle)]
public sealed class Vehicle : Component, ITriggerHandler, ICollisionHandler
{
    /// <summary>The fixed step the tyres are tuned for.</summary>
    public const float FixedStep = 0.01f;

    /// <summary>
    /// The thinnest wall a car must not pass through, metres (the tracks' barriers are 0.6 m). Only a
    /// car that covers it in one fixed step (60 m/s; the AI tops out near 36) needs its motion swept.
    /// </summary>
    public const float ThinnestWall = 0.6f;

    /// <summary>World height the reset puts the car at, metres (the tracks are laid at height 0).</summary>
    public const float ResetHeight = 0.5f;

    /// <summary>Below this speed (m/s) the velocity angle reads 0.</summary>
    private const float MinSpeedForAngle = 0.5f;

    /// <summary>Speeds under this (m/s) divide slip ratios instead of the real one, so slip stays finite at rest.</summary>
    private const float LowSpeedSlipFloor = 1f;

    /// <summary>Speed in metres per second.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Speed in km/h.</summary>
    public float SpeedInHour => CurrentSpeed * C.KPHMult;

    /// <summary>World velocity in metres per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Signed angle in degrees between the car's heading and its velocity (0 when slow).</summary>
    public float VelocityAngle { get; private set; }

    /// <summary>Engine speed in revolutions per minute.</summary>
    public float EngineRPM { get; private set; }

    /// <summary>Current gear: 0 neutral, -1 reverse, 1.. forward gears.</summary>
    public int CurrentGear { get; private set; }

    /// <summary>The largest wheel slip of the moment.</summary>
    public float CurrentMaxSlip { get; private set; }

    /// <summary>The index of the wheel with the largest slip.</summary>
    public int CurrentMaxSlipWheelIndex { get; private set; }

    /// <summary>Steering input, -1 (left) to 1 (right).</summary>
    public float Horizontal { get; private set; }

    /// <summary>Throttle (positive) or brake/reverse (negative) input, -1 to 1.</summary>
    public float Vertical { get; private set; }

    /// <summary>Handbrake input.</summary>
    public bool Brake { get; private set; }

    /// <summary>Raised on each backfire of the engine at the rev limiter.</summary>
    public event Action? BackFireAction;

    /// <summary>Raised when the car's body hits something.</summary>
    public event Action<VehicleHit>? CollisionAction;

    private readonly List<IColorMask> _masks = new();

    /// <summary>The car's drivetrain, steering and brake figures.</summary>
    public CarConfig CarConfig { get; set; } = new();

    /// <summary>The colour the car was last painted with.</summary>
    public CarColorPreset? Color { get; private set; }

    /// <summary>The wheels as authored, in order (front left, front right, rear left, rear right by convention).</summary>
    public List<WheelSettings> WheelSetup = new();

    /// <summary>The visual wheel of each entry of <see cref="WheelSetup"/> (null for none); a child of the car.</summary>
    public List<SceneObject?> WheelVisuals = new();

    /// <summary>Front tyres' grip curve.</summary>
    public TyreCurve FrontTyres = TyreCurve.Road;

    /// <summary>Rear tyres' grip curve.</summary>
    public TyreCurve RearTyres = TyreCurve.Road;

    /// <summary>Air drag, newtons per (m/s)².</summary>
    public float DragCoefficient = 0.45f;

    /// <summary>Rolling resistance as a share of each wheel's load.</summary>
    public float RollingResistance = 0.012f;

    /// <summary>Mass of one wheel, kilograms (its spin inertia is that of a disc).</summary>
    public float WheelMass = 16f;

    /// <summary>Spin inertia of the engine, kg·m²; in gear it turns with the driven wheels through the ratio.</summary>
    public float EngineInertia = 0.2f;

    /// <summary>
    /// Slip ratio past which a driven wheel's torque is eased off (0 turns this off). It keeps a
    /// power slide sliding rather than letting the tyres spin up to the limiter and lose all side grip.
    /// </summary>
    public float DriveSlipLimit = 0.6f;

    /// <summary>
    /// How much the drive leans to the rear axle when both are driven: each driven wheel pulls in proportion
    /// to its load × (1 + this) at the rear and × (1 − this) at the front (0 splits by load alone). A rear
    /// lean lets the throttle swing the tail of an all-wheel-drive car.
    /// </summary>
    public float RearDriveBias;

    /// <summary>Share of the engine torque that reaches the wheels.</summary>
    public float DrivetrainEfficiency = 0.9f;

    /// <summary>Share of full lock left at <see cref="SteerReductionSpeed"/> and above.</summary>
    public float HighSpeedSteerFactor = 0.4f;

    /// <summary>Speed, km/h, from which steering is reduced to <see cref="HighSpeedSteerFactor"/>.</summary>
    public float SteerReductionSpeed = 160f;

    /// <summary>Share of the brake torque on the rear wheels (the fronts take the full torque).</summary>
    public float RearBrakeShare = 0.6f;

    [NotCloned] private RigidBody? _body;
    [NotCloned] private PhysicsWorld? _world;
    [NotCloned] private Wheel[] _wheels = Array.Empty<Wheel>();
    [NotCloned] private Drivetrain? _drivetrain;
    [NotCloned] private SteerAssist _assist = SteerAssist.Default;
    [NotCloned] private LayerSet _groundLayers = LayerSet.All;
    [NotCloned] private LayerSet _brakingGroundMask;
    [NotCloned] private float _surfaceGrip = 1f;
    [NotCloned] private float _steerAngle;
    [NotCloned] private int _drivenCount;
    [NotCloned] private float _lastCourse;
    [NotCloned] private bool _hasCourse;

    /// <summary>The running wheels (empty until the car is created in a scene).</summary>
    public IReadOnlyList<Wheel> Wheels => _wheels;

    /// <summary>The steering assist taken from the race's regime when the car was created.</summary>
    public SteerAssist Assist => _assist;

    /// <summary>The front wheels' steering angle now, degrees (positive to the right).</summary>
    public float SteerAngle => _steerAngle;

    /// <summary>The chassis body, or null when the car has none.</summary>
    public RigidBody? Body => _body;

    /// <summary>Whether the race holds the car on the grid (a race exists and has not started).</summary>
    public static bool IsHeldOnGrid => RaceControl.Current is { RaceIsStarted: false };

    /// <summary>
    /// Sets a chassis body up the way cars want it: the mass, the centre of mass low and slightly forward
    /// of the body box's centre (<paramref name="massForward"/> metres more for an engine hung far forward),
    /// the inertia of a box a bit smaller than the body, and never sleeping.
    /// </summary>
    public static void ConfigureChassis(RigidBody body, float mass, Vector3 bodySize, Vector3 bodyCentre, float massForward = 0f)
    {
        body.Mass = mass;
        body.CentreOfMassOverride = bodyCentre + new Vector3(0f, -0.3f * bodySize.Y, CentreOfMassForward(bodySize) + massForward);
        body.InertiaOverride = RigidBody.BoxInertia(mass, bodySize * 0.85f);
        body.NeverSleeps = true;
        body.AngularDamping = 0.1f;
        body.ContinuousCollision = true;
        body.ContinuousCollisionSpeed = ThinnestWall / FixedStep;
    }

    /// <summary>How far ahead of the body box's centre, metres, a chassis' centre of mass sits before any extra forward weight.</summary>
    public static float CentreOfMassForward(Vector3 bodySize) => 0.04f * bodySize.Z;

    /// <summary>Paints every colour-mask part of the car.</summary>
    public void SetColor(CarColorPreset? color)
    {
        if (color is null) return;
        Color = color;
        _masks.Clear();
        SceneObject.GetComponentsInChildren(_masks, includeInactive: true);
        foreach (var mask in _masks) mask.SetColor(color);
    }

    /// <summary>
    /// Sets the inputs the car uses until the next call, snapped to the steps a replay stores
    /// (<see cref="ControlCode"/>), so a recorded race drives the same when it is played back.
    /// </summary>
    public void UpdateControls(float horizontal, float vertical, bool brake)
    {
        Horizontal = ControlCode.Snap(horizontal);
        Vertical = ControlCode.Snap(vertical);
        Brake = brake;
    }

    /// <summary>How many times the car has been put back on the road (a replay records each time).</summary>
    public int ResetCount { get; private set; }

    /// <summary>
    /// Puts the car back on the road: neutral gear, idle rpm, no motion, <see cref="ResetHeight"/> above
    /// the road at the last valid point of its race progress (a raised deck included), facing along
    /// the track. With no road to go back to, it goes to that height above the world's ground.
    /// </summary>
    public void ResetPosition()
    {
        ResetCount++;
        _drivetrain?.Reset();
        var progress = GetComponent<RaceProgress>();
        var (point, direction) = progress is not null ? progress.LastValidPlace() : (Transform.Position with { Y = 0f }, Transform.Forward);
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-6f) direction = Vector3.UnitZ;
        Transform.Position = point + new Vector3(0f, ResetHeight, 0f);
        Transform.Rotation = MathUtil.LookRotation(direction, new Vector3(0f, 1f, 0f));
        if (_body is not null)
        {
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }
        _steerAngle = 0f;
        foreach (var w in _wheels) w.Reset();
        SetReadouts(Vector3.Zero, 0f, CarConfig.MinRPM, 0, 0f, 0);
    }

    /// <summary>Changes up one gear (for a car without the automatic box).</summary>
    public void ShiftUp()
    {
        if (_drivetrain is { } d && d.Gear < d.GearCount) d.SetGear(d.Gear + 1);
    }

    /// <summary>Changes down one gear, through neutral to reverse (for a car without the automatic box).</summary>
    public void ShiftDown()
    {
        if (_drivetrain is { } d && d.Gear > -1) d.SetGear(d.Gear - 1);
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        _body = GetComponent<RigidBody>();
        _world = PhysicsWorld.For(Runtime);
        if (Time.FixedDelta > FixedStep) Time.FixedDelta = FixedStep;
        if (KitContext.IsAttached)
        {
            _assist = SteerAssist.From(RaceLaunchParams.RegimeSettings);
            _brakingGroundMask = SettingsAccess.LayerSettings.BrakingGroundMask;
        }
        // Wheels see the ground, never their own car or other cars on its layer.
        _groundLayers = LayerSet.All.Without(SceneObject.Layer);
        _surfaceGrip = Runtime.FindComponent<TrackSurface>() is { } surface ? Maths.Max(surface.Grip, 0.05f) : 1f;
        var config = CarConfig;
        _drivetrain = new Drivetrain(config, (uint)config.GetHashCode());
        if (_body is not null && (config.GearsRatio is not { Count: > 0 } || config.MainRatio <= 0f))
            Log.Error($"Vehicle '{Name}': its CarConfig has no gears or main ratio, so it cannot drive");
        BuildWheels();
        SetReadouts(Vector3.Zero, 0f, config.MinRPM, 0, 0f, 0);
    }

    private void BuildWheels()
    {
        _wheels = new Wheel[WheelSetup.Count];
        _drivenCount = 0;
        var drive = CarConfig.DriveType;
        for (var i = 0; i < _wheels.Length; i++)
        {
            var s = WheelSetup[i];
            var driven = drive == Settings.DriveType.AWD || (drive == Settings.DriveType.FWD) == s.IsFront;
            if (driven) _drivenCount++;
            _wheels[i] = new Wheel(s, i < WheelVisuals.Count ? WheelVisuals[i] : null, driven);
        }
    }

    /// <inheritdoc />
    protected override void OnFixedStep()
    {
        _body ??= GetComponent<RigidBody>();
        if (_body is not { IsSimulated: true } body || _world is null || _drivetrain is null || body.Kinematic) return;
        var dt = Time.Delta;
        var rotation = Transform.Rotation;
        var up = Vector3.Transform(new Vector3(0f, 1f, 0f), rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var velocity = body.Velocity;
        var forwardSpeed = Vector3.Dot(velocity, forward);
        UpdateReadouts(velocity, forward, up);

        UpdateSteering(dt);
        var held = IsHeldOnGrid;
        var d = _drivetrain;
        var reversing = d.Gear < 0;
        var throttle = Maths.Max(reversing ? -Vertical : Vertical, 0f);
        var pedalBrake = Maths.Max(reversing ? Vertical : -Vertical, 0f);
        if (held)
        {
            if (d.Gear != 0) d.SetGear(0);
            pedalBrake = 1f;
        }
        else
        {
            d.Shift(Vertical, forwardSpeed, DrivenRadius(), DrivenSlip(), automatic: CarConfig.AutomaticGearBox);
            // Pressing back while rolling forward is braking, not reversing.
            if (d.Gear > 0 && Vertical < 0f) throttle = 0f;
        }

        var axleTorque = d.CrankTorque(throttle) * d.TotalRatio * DrivetrainEfficiency;
        // A limited-slip split: each driven wheel pulls in proportion to its load, so a light inside wheel
        // does not flare up alone.
        // In gear the engine's inertia, seen through the ratio, is shared by the driven wheels.
        var engineInertia = _drivenCount > 0 ? EngineInertia * d.TotalRatio * d.TotalRatio / _drivenCount : 0f;
        var drivenLoad = 0f;
        foreach (var w in _wheels)
            if (w.IsDriven) drivenLoad += DriveWeight(w);
        var chassis = new ChassisFrame(body, Transform.Position, rotation, up, forward, dt);
        var brakingWheels = 0;
        var drivenSpin = 0f;
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            var brake = pedalBrake * CarConfig.MaxBrakeTorque * (w.Settings.IsFront ? 1f : RearBrakeShare);
            var locked = held || (Brake && w.Settings.Handbrake);
            var share = !w.IsDriven ? 0f : drivenLoad > 1f ? DriveWeight(w) / drivenLoad : 1f / _drivenCount;
            StepWheel(w, chassis, new WheelTorques(axleTorque * share, w.IsDriven ? engineInertia : 0f, brake, locked, Abs: !held));
            // The engine sees the fastest driven wheel (the limiter must catch one that flares up).
            if (w.IsDriven && Maths.Abs(w.AngularVelocity) > Maths.Abs(drivenSpin)) drivenSpin = w.AngularVelocity;
            if (w.IsGrounded && _brakingGroundMask.LayerInMask(w.ContactLayer)) brakingWheels++;
        }

        ApplyDrag(body, velocity);
        ApplyBrakingGround(body, velocity, brakingWheels);
        ApplyYawAssist(body, up, dt);
        if (d.Update(drivenSpin, throttle, dt)) BackFireAction?.Invoke();
        EngineRPM = d.Rpm;
        CurrentGear = d.Gear;
    }

    private void UpdateReadouts(Vector3 velocity, Vector3 forward, Vector3 up)
    {
        Velocity = velocity;
        CurrentSpeed = velocity.Length();
        var flat = velocity - up * Vector3.Dot(velocity, up);
        var heading = forward - up * Vector3.Dot(forward, up);
        VelocityAngle = flat.LengthSquared() > MinSpeedForAngle * MinSpeedForAngle && heading.LengthSquared() > 1e-6f
            ? MathUtil.SignedAngle(heading, flat, up)
            : 0f;
        var maxSlip = 0f;
        var maxIndex = 0;
        for (var i = 0; i < _wheels.Length; i++)
        {
            if (_wheels[i].CombinedSlip <= maxSlip) continue;
            maxSlip = _wheels[i].CombinedSlip;
            maxIndex = i;
        }
        CurrentMaxSlip = maxSlip;
        CurrentMaxSlipWheelIndex = maxIndex;
    }

    private void UpdateSteering(float dt)
    {
        var a = _assist;
        var kmh = SpeedInHour;
        var max = CarConfig.MaxSteerAngle;
        var reduce = MathUtil.InverseLerp(a.MinSpeedForSteerHelp, Maths.Max(SteerReductionSpeed, a.MinSpeedForSteerHelp + 1f), kmh);
        var target = Horizontal * max * MathUtil.Lerp(1f, HighSpeedSteerFactor, reduce);
        // Sliding forwards: pull the wheels towards where the car is going, the counter-steer a key cannot give.
        if (kmh > a.MinSpeedForSteerHelp && Maths.Abs(VelocityAngle) < 90f) target += a.HelpSteerPower * VelocityAngle;
        target = Math.Clamp(target, -max, max);
        _steerAngle = MathUtil.MoveTowards(_steerAngle, target, SteerAssist.BaseSteerRate * a.SteerAngleChangeSpeed * dt);
    }

    private float DriveWeight(Wheel w) => w.Load * (w.Settings.IsFront ? 1f - RearDriveBias : 1f + RearDriveBias);

    private float DrivenRadius()
    {
        foreach (var w in _wheels)
            if (w.IsDriven) return w.Settings.Radius;
        return 0.33f;
    }

    private float DrivenSlip()
    {
        var slip = 0f;
        foreach (var w in _wheels)
            if (w.IsDriven && w.IsGrounded && Maths.Abs(w.SlipRatio) > Maths.Abs(slip)) slip = w.SlipRatio;
        return slip;
    }

    private void StepWheel(Wheel w, in ChassisFrame chassis, in WheelTorques torques)
    {
        var s = w.Settings;
        var inertia = 0.5f * WheelMass * s.Radius * s.Radius + torques.ExtraInertia;
        w.SteerAngle = s.Steers ? _steerAngle : 0f;
        if (!StepSuspension(w, chassis, out var contact))
        {
            w.LeaveGround();
            SpinFree(w, inertia, chassis.Delta, torques.Drive, torques.Brake, torques.Locked);
            return;
        }
        if (!MeasurePatch(w, chassis, contact, s.IsFront ? FrontTyres : RearTyres, out var patch)) return;
        var omega = SpinWheel(w, chassis.Delta, inertia, torques, patch);
        ApplyTyreForces(w, chassis, contact, patch, omega, inertia);
    }

    /// <summary>Casts the wheel's ray and, on a hit, pushes the chassis up (and the ground down) by spring and damper.</summary>
    private bool StepSuspension(Wheel w, in ChassisFrame chassis, out WheelContact contact)
    {
        var s = w.Settings;
        var body = chassis.Body;
        var mount = chassis.Position + Vector3.Transform(s.Mount, chassis.Rotation);
        if (!_world!.CastRay(mount, -chassis.Up, s.RestLength + s.Radius, _groundLayers, out var hit, ignore: body))
        {
            contact = default;
            return false;
        }

        // Spring and damper along the contact normal, never pulling the car down.
        var normal = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : chassis.Up;
        var length = Maths.Max(hit.Distance - s.Radius, 0f);
        var compression = s.RestLength - length;
        var pointVelocity = body.VelocityAt(hit.Point);
        var load = s.Spring * compression - s.Damper * Vector3.Dot(pointVelocity, normal);
        // Bottomed out: a stiff bump stop keeps the rim off the road.
        if (hit.Distance < s.Radius) load += s.Spring * 20f * (s.Radius - hit.Distance);
        load = Maths.Max(load, 0f);
        body.ApplyForce(normal * load, hit.Point);
        // Ground that can move (a tipping platform, a falling span) feels the car's weight too.
        if (hit.Body is { IsSimulated: true, Kinematic: false } ground && ground != body) ground.ApplyForce(-normal * load, hit.Point);
        w.IsGrounded = true;
        w.ContactPoint = hit.Point;
        w.ContactNormal = normal;
        w.ContactCollider = hit.Collider;
        w.SuspensionLength = length;
        w.Load = load;
        contact = new WheelContact(hit.Point, normal, pointVelocity, load);
        return true;
    }

    /// <summary>The wheel's own frame on the ground and its slips there; false when the wheel points along the normal.</summary>
    private bool MeasurePatch(Wheel w, in ChassisFrame chassis, in WheelContact contact, TyreCurve curve, out TyrePatch patch)
    {
        var s = w.Settings;
        var normal = contact.Normal;
        var steer = w.SteerAngle * MathUtil.RadiansPerDegree;
        var pointing = s.Steers ? Vector3.Transform(new Vector3(Maths.Sin(steer), 0f, Maths.Cos(steer)), chassis.Rotation) : chassis.Forward;
        var along = pointing - normal * Vector3.Dot(pointing, normal);
        if (along.LengthSquared() < 1e-8f)
        {
            patch = default;
            return false;
        }
        along = Vector3.Normalize(along);
        var side = Vector3.Cross(normal, along);
        var vx = Vector3.Dot(contact.PointVelocity, along);
        var vy = Vector3.Dot(contact.PointVelocity, side);
        var absVx = Maths.Abs(vx);
        var floor = Maths.Max(absVx, LowSpeedSlipFloor);
        var alpha = Maths.Atan2(vy, Maths.Max(absVx, 0.3f));
        var sy = alpha / (curve.PeakSlipAngle * MathUtil.RadiansPerDegree);
        // A damper spike on landing must not turn into a grip spike.
        // The surface's grip scales the load the tyre can turn into pull.
        var fz = Maths.Min(contact.Load, s.Spring * s.RestLength * 1.5f) * _surfaceGrip;
        patch = new TyrePatch(along, side, vx, vy, floor, alpha, sy, fz, curve);
        return true;
    }

    /// <summary>The wheel's spin after this step: drive and brake torque against the tyre's pull, implicit so a stiff tyre cannot make it ring.</summary>
    private float SpinWheel(Wheel w, float dt, float inertia, in WheelTorques torques, in TyrePatch patch)
    {
        var r = w.Settings.Radius;
        var curve = patch.Curve;
        var (vx, floor, sy, fz) = (patch.Vx, patch.Floor, patch.Sy, patch.Fz);
        var driveTorque = torques.Drive;
        var brakeTorque = torques.Brake;
        var omega = w.AngularVelocity;
        if (DriveSlipLimit > 0f && driveTorque * omega > 0f)
        {
            var spinning = (omega * r - vx) / floor * Maths.Sign(omega);
            if (spinning > DriveSlipLimit) driveTorque *= Maths.Max(0f, 1f - (spinning - DriveSlipLimit) / DriveSlipLimit);
        }
        if (torques.Locked)
        {
            omega = 0f;
        }
        else
        {
            var sx0 = (omega * r - vx) / floor / curve.PeakSlipRatio;
            var ks = fz * curve.GripPerSlip(Maths.Sqrt(sx0 * sx0 + sy * sy)) / (floor * curve.PeakSlipRatio);
            var free = Spin(omega, driveTorque, ks, vx, r, inertia, dt);
            if (brakeTorque > 0f)
            {
                if (torques.Abs) brakeTorque = Maths.Min(brakeTorque, 0.95f * fz * curve.PeakGrip * r);
                var sign = omega > 0.01f ? 1f : omega < -0.01f ? -1f : 0f;
                var braked = sign == 0f ? 0f : Spin(omega, driveTorque - sign * brakeTorque, ks, vx, r, inertia, dt);
                // A brake stops the wheel; it never turns it the other way.
                free = sign * braked <= 0f ? 0f : braked;
            }
            omega = free;
        }
        w.AngularVelocity = omega;
        w.SpinAngle = (w.SpinAngle + omega * dt) % Maths.Tau;
        return omega;
    }

    /// <summary>Both slips on one friction circle: the tyre's pull on the chassis at the contact, and the wheel's slip read-outs.</summary>
    private void ApplyTyreForces(Wheel w, in ChassisFrame chassis, in WheelContact contact, in TyrePatch patch, float omega, float inertia)
    {
        var r = w.Settings.Radius;
        var dt = chassis.Delta;
        var body = chassis.Body;
        var curve = patch.Curve;
        var (vx, vy, floor, sy, fz) = (patch.Vx, patch.Vy, patch.Floor, patch.Sy, patch.Fz);
        var rimSlip = omega * r - vx;
        var kappa = rimSlip / floor;
        var sx = kappa / curve.PeakSlipRatio;
        var perSlip = fz * curve.GripPerSlip(Maths.Sqrt(sx * sx + sy * sy));
        var fx = perSlip * sx;
        var fy = -perSlip * sy;
        // Never more than would stop the slip within this step (no jitter at walking pace).
        var cornerMass = body.Mass * 0.5f / Maths.Max(_wheels.Length, 1);
        var maxFy = cornerMass * Maths.Abs(vy) / dt;
        fy = Math.Clamp(fy, -maxFy, maxFy);
        var maxFx = (cornerMass + inertia / (r * r)) * Maths.Abs(rimSlip) / dt;
        fx = Math.Clamp(fx, -maxFx, maxFx);
        fx -= Maths.Sign(vx) * RollingResistance * fz * Maths.Min(Maths.Abs(vx), 1f);
        body.ApplyForce(patch.Along * fx + patch.Side * fy, contact.Point);

        w.SlipRatio = kappa;
        w.SlipAngle = patch.Alpha * MathUtil.DegreesPerRadian;
        var speed = Maths.Max(Maths.Sqrt(vx * vx + vy * vy), LowSpeedSlipFloor);
        w.SideSlip = vy / speed;
        w.CombinedSlip = Maths.Sqrt(kappa * kappa + w.SideSlip * w.SideSlip);
    }

    /// <summary>The wheel's spin after one step under a torque, with the tyre's pull taken at the end of the step.</summary>
    private static float Spin(float omega, float torque, float ks, float vx, float r, float inertia, float dt) =>
        (inertia * omega / dt + torque + r * ks * vx) / (inertia / dt + r * r * ks);

    private static void SpinFree(Wheel w, float inertia, float dt, float driveTorque, float brakeTorque, bool locked)
    {
        if (locked)
        {
            w.AngularVelocity = 0f;
            return;
        }
        var omega = w.AngularVelocity + driveTorque / inertia * dt;
        // Bearings and brakes slow a wheel in the air.
        omega = MathUtil.MoveTowards(omega, 0f, (brakeTorque + 2f) / inertia * dt);
        w.AngularVelocity = omega;
        w.SpinAngle = (w.SpinAngle + omega * dt) % Maths.Tau;
    }

    private void ApplyDrag(RigidBody body, Vector3 velocity)
    {
        var speed = velocity.Length();
        if (speed > 0.01f) body.ApplyForce(-velocity * (DragCoefficient * speed));
    }

    private void ApplyBrakingGround(RigidBody body, Vector3 velocity, int wheels)
    {
        if (wheels == 0) return;
        var target = CarConfig.TargetSpeedIfBrakingGround / C.KPHMult;
        var speed = velocity.Length();
        if (speed <= target) return;
        // Each wheel off the road takes the car towards the target speed over BrakingSpeedOneWheelTime.
        var rate = wheels / Maths.Max(CarConfig.BrakingSpeedOneWheelTime, 0.05f);
        body.ApplyForce(-velocity / speed * (body.Mass * (speed - target) * rate));
    }

    private void ApplyYawAssist(RigidBody body, Vector3 up, float dt)
    {
        var a = _assist;
        var heading = Maths.Atan2(Velocity.X, Velocity.Z);
        var courseRate = _hasCourse ? MathUtil.DeltaAngle(_lastCourse * MathUtil.DegreesPerRadian, heading * MathUtil.DegreesPerRadian) * MathUtil.RadiansPerDegree / dt : 0f;
        _lastCourse = heading;
        _hasCourse = CurrentSpeed > MinSpeedForAngle;
        if (SpeedInHour <= a.MinSpeedForSteerHelp || !AnyGrounded() || Maths.Abs(VelocityAngle) >= 90f) return;
        // The slip angle grows at the course's turn rate less the yaw rate; past the allowed rate for
        // this angle the excess is taken out of the yaw, so a slide settles instead of spinning.
        var yawRate = Vector3.Dot(body.AngularVelocity, up);
        var slipRate = courseRate - yawRate;
        if (Maths.Sign(slipRate) != Maths.Sign(VelocityAngle)) return;
        var change = slipRate * a.YawCorrectionShare(VelocityAngle, dt);
        var yawInertia = body.InertiaOverride?.Y ?? body.Mass;
        body.ApplyTorque(up * (yawInertia * change / dt));
    }

    private bool AnyGrounded()
    {
        foreach (var w in _wheels)
            if (w.IsGrounded) return true;
        return false;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            if (w.Visual is not { } visual) continue;
            var s = w.Settings;
            var t = visual.Transform;
            t.LocalPosition = s.Mount - new Vector3(0f, w.SuspensionLength, 0f);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), w.SteerAngle * MathUtil.RadiansPerDegree)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle);
        }
    }

    /// <inheritdoc />
    public void TriggerEntered(in TriggerContact contact)
    {
        if (contact.OtherTag == C.ResetCarTriggerTag) ResetPosition();
    }

    /// <inheritdoc />
    public void TriggerExited(in TriggerContact contact)
    {
    }

    /// <inheritdoc />
    public void CollisionBegan(in CollisionContact contact) =>
        CollisionAction?.Invoke(new VehicleHit(contact.OtherObject, contact.OtherLayer, contact.OtherTag, contact.RelativeSpeed));

    /// <inheritdoc />
    public void CollisionEnded(in CollisionContact contact)
    {
    }

    internal void RaiseBackFire() => BackFireAction?.Invoke();

    internal void RaiseCollision(VehicleHit hit) => CollisionAction?.Invoke(hit);

    internal void SetReadouts(Vector3 velocity, float velocityAngle, float rpm, int gear, float maxSlip, int maxSlipWheel)
    {
        Velocity = velocity;
        CurrentSpeed = velocity.Length();
        VelocityAngle = velocityAngle;
        EngineRPM = rpm;
        CurrentGear = gear;
        CurrentMaxSlip = maxSlip;
        CurrentMaxSlipWheelIndex = maxSlipWheel;
    }
}

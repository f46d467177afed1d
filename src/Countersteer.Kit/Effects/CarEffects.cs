using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Rendering;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Kit.Effects;

/// <summary>
/// What a car leaves behind: skid marks laid under each wheel that slips (at the graphics settings'
/// trail height above its contact), tyre smoke from the ones that slip hard, and a collision sound
/// from the sound settings' table for the layer the car hit, louder the harder the hit.
/// Things to be aware of: the wheels' read-outs come from the car's fixed step, and this reads them
/// once a frame; the marks are the scene's shared <see cref="SkidMarks"/>, the smoke a pool of the
/// car's own that goes when the car goes.
/// </summary>
public sealed class CarEffects : Component
{
    /// <summary>Width of a skid mark, metres (the tyre's width).</summary>
    public float MarkWidth = 0.24f;

    /// <summary>Combined wheel slip above which the wheel leaves a mark.</summary>
    public float MinSkidSlip = 0.25f;

    /// <summary>Shortest stretch laid as one segment, metres; shorter moves wait for the next frame.</summary>
    public float MinSegmentLength = 0.5f;

    /// <summary>A jump longer than this between frames (a reset) starts a new mark instead of bridging it.</summary>
    public float MaxSegmentLength = 4f;

    /// <summary>Combined wheel slip above which the wheel smokes.</summary>
    public float MinSmokeSlip = 0.45f;

    /// <summary>Seconds between puffs from one smoking wheel.</summary>
    public float SmokeInterval = 0.06f;

    /// <summary>How many puffs the car has in its pool.</summary>
    public int SmokePuffs = 16;

    /// <summary>How long a puff lasts, seconds.</summary>
    public float SmokeLifetime = 1.2f;

    /// <summary>Sparks thrown per hit on something that is not another car.</summary>
    public int SparksPerHit = 14;

    /// <summary>Slowest hit, m/s, that throws sparks.</summary>
    public float MinSparkSpeed = 3f;

    /// <summary>The source that plays collision sounds (one-shots over whatever it plays).</summary>
    public AudioSource? CollisionSource;

    [NotCloned] private Vehicle? _car;
    [NotCloned] private SkidMarks? _marks;
    [NotCloned] private SmokePool? _smoke;
    [NotCloned] private SmokePool? _sparks;
    [NotCloned] private Trail[] _trails = Array.Empty<Trail>();
    [NotCloned] private SoundSettings? _sound;
    [NotCloned] private float _trailOffset = 0.05f;

    /// <summary>The car this belongs to (taken on creation).</summary>
    public Vehicle? Car => _car;

    /// <summary>The scene's skid marks the car lays into.</summary>
    public SkidMarks? Marks => _marks;

    /// <summary>How many of the car's smoke puffs are in the air.</summary>
    public int LiveSmokePuffs => _smoke?.Live ?? 0;

    /// <summary>How many sparks of the car's are in the air.</summary>
    public int LiveSparks => _sparks?.Live ?? 0;

    /// <summary>The volume the latest collision sound was played at (0 before any).</summary>
    public float LastCollisionVolume { get; private set; }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        _car = GetComponent<Vehicle>();
        if (_car is null)
        {
            Log.Error($"CarEffects on '{Name}' has no Vehicle on its object");
            return;
        }
        if (KitContext.IsAttached)
        {
            _sound = SettingsAccess.SoundSettings;
            _trailOffset = SettingsAccess.GraphicsSettings.TrailOffsetY;
        }
        _car.CollisionAction += OnCollision;
        var scene = SceneObject.Scene!;
        _marks = SkidMarks.For(scene);
        _smoke = new SmokePool(scene, Name + "Smoke", SmokePuffs, SmokeLifetime, SmokeMaterial);
        _sparks = new SmokePool(scene, Name + "Sparks", SparksPerHit * 2, 0.45f, SparkMaterial, sparks: true);
    }

    /// <inheritdoc />
    protected override void OnDeactivated()
    {
        // A car switched off (or reset away) starts fresh marks when it comes back.
        for (var i = 0; i < _trails.Length; i++) _trails[i].Active = false;
    }

    /// <inheritdoc />
    protected override void OnDestroying()
    {
        if (_car is not null) _car.CollisionAction -= OnCollision;
        if (RuntimeOrNull is { } runtime)
        {
            _smoke?.Destroy(runtime);
            _sparks?.Destroy(runtime);
        }
        _smoke = null;
        _sparks = null;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_car is null || _marks is null || _smoke is null) return;
        var wheels = _car.Wheels;
        if (_trails.Length != wheels.Count) _trails = new Trail[wheels.Count];
        var dt = Time.Delta;
        for (var i = 0; i < wheels.Count; i++) StepWheel(ref _trails[i], wheels[i], dt);
        // Without a window nobody sees the puffs: they age (the counts stay true) but build no mesh.
        var drawn = !Runtime.App.IsHeadless;
        _smoke.Step(dt, drawn);
        _sparks?.Step(dt, drawn);
    }

    private void StepWheel(ref Trail trail, Wheel wheel, float dt)
    {
        var slip = wheel.CombinedSlip;
        if (!wheel.IsGrounded || slip <= MinSkidSlip)
        {
            trail.Active = false;
            trail.SmokeTimer = 0f;
            return;
        }
        var normal = wheel.ContactNormal.LengthSquared() > 0.5f ? wheel.ContactNormal : new Vector3(0f, 1f, 0f);
        var point = wheel.ContactPoint + normal * _trailOffset;
        if (slip > MinSmokeSlip)
        {
            trail.SmokeTimer -= dt;
            if (trail.SmokeTimer <= 0f)
            {
                trail.SmokeTimer += SmokeInterval;
                if (trail.SmokeTimer <= 0f) trail.SmokeTimer = SmokeInterval;
                _smoke!.Emit(point + normal * 0.25f, _car!.Velocity * 0.3f);
            }
        }

        if (!trail.Active)
        {
            trail = new Trail { Active = true, Point = point, HasEdge = false, SmokeTimer = trail.SmokeTimer };
            return;
        }
        var step = point - trail.Point;
        var length = step.Length();
        if (length < MinSegmentLength) return;
        if (length > MaxSegmentLength)
        {
            trail = new Trail { Active = true, Point = point, HasEdge = false, SmokeTimer = trail.SmokeTimer };
            return;
        }
        var side = Vector3.Cross(normal, step / length) * (MarkWidth * 0.5f);
        var left = point - side;
        var right = point + side;
        if (!trail.HasEdge)
        {
            trail.Left = trail.Point - side;
            trail.Right = trail.Point + side;
        }
        // Harder slides leave darker marks.
        var opacity = 0.35f + 0.65f * Maths.Min(1f, (slip - MinSkidSlip) / Maths.Max(1f - MinSkidSlip, 0.01f));
        _marks!.AddSegment(trail.Left, trail.Right, left, right, normal, opacity);
        trail.Point = point;
        trail.Left = left;
        trail.Right = right;
        trail.HasEdge = true;
    }

    private void OnCollision(VehicleHit hit)
    {
        if (Maths.Abs(hit.RelativeSpeed) >= MinSparkSpeed && hit.Other.GetComponent<Vehicle>() is null) ThrowSparks(hit);
        var clip = _sound?.GetAudioClipCollision(hit.Layer);
        if (clip is null || CollisionSource is null) return;
        var full = _sound!.CollisionSoundMultiplier;
        // A zero in the settings would make every hit NaN-loud; read it as "every hit at full volume".
        var volume = full > 0f ? Math.Clamp(Maths.Abs(hit.RelativeSpeed) / full, 0f, 1f) : 1f;
        LastCollisionVolume = volume;
        CollisionSource.PlayOnce(clip, volume);
    }

    /// <summary>Sparks from the side of the car that met the obstacle, flung along the car's way.</summary>
    private void ThrowSparks(VehicleHit hit)
    {
        if (_sparks is null || _car is null) return;
        var centre = Transform.Position;
        var towards = hit.Other.Transform.Position - centre;
        towards.Y = 0f;
        towards = towards.LengthSquared() > 1e-4f ? Vector3.Normalize(towards) : Transform.Forward;
        var at = centre + towards * 0.9f + new Vector3(0f, 0.35f, 0f);
        var drift = _car.Velocity * 0.5f - towards * 1.5f;
        for (var i = 0; i < SparksPerHit; i++) _sparks.Emit(at, drift);
    }

    private static readonly Material SmokeMaterial = new(new Color(0.88f, 0.88f, 0.86f, 0.55f), "tyre smoke") { Smoothness = 0f, FacesCamera = true };

    private static readonly Material SparkMaterial = new(new Color(1f, 0.75f, 0.35f), "sparks")
    {
        Unlit = true,
        Emission = new Color(0.9f, 0.45f, 0.1f),
        FacesCamera = true,
    };

    /// <summary>One wheel's mark in progress: the last point laid and the edge the next segment starts from.</summary>
    private struct Trail
    {
        public bool Active;
        public bool HasEdge;
        public Vector3 Point;
        public Vector3 Left;
        public Vector3 Right;
        public float SmokeTimer;
    }
}

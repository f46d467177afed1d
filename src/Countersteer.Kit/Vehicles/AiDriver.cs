using System.Numerics;
using Countersteer.Kit.Settings;
using Countersteer.Engine;
using Countersteer.Kit.Race;
using Countersteer.Kit.Track;

namespace Countersteer.Kit.Vehicles;

/// <summary>
/// Drives a car round the track path with the race's shared AI tuning (and the car's own
/// <see cref="AiCarTuning"/>, when its template has one): it steers for a point ahead,
/// slows for the turn beyond it, backs out when stuck, and flicks the handbrake into sharp turns so
/// that it drifts them.
/// </summary>
public sealed class AiDriver : CarControlInput
{
    /// <summary>Turn angle (degrees, to the far target) above which the AI kicks the rear out with the handbrake.</summary>
    public float HandbrakeTurnAngle = 35f;

    /// <summary>Slip angle, degrees, past which the AI no longer flicks the handbrake: the car is drifting already.</summary>
    public float HandbrakeMaxSlide = 20f;

    /// <summary>How long one handbrake flick lasts, in seconds.</summary>
    public float HandbrakeTime = 0.25f;

    /// <summary>Below 10 km/h, gaining less than this (km/h per second) with the pedal down counts as stuck.</summary>
    public float StuckGainPerSecond = 3f;

    /// <summary>Speed in km/h above which the AI starts drifts.</summary>
    public float DriftEntrySpeed = 45f;

    /// <summary>
    /// Speed in km/h above which the AI flicks no handbrake: a flick still braking hard from the end of a
    /// long fast straight swings the car round past all catching, into a spin off the road.
    /// </summary>
    public float HandbrakeMaxSpeed = 80f;

    /// <summary>Steering, a share of full lock, the car must already have on before a flick (the car's tuning; 0 for none).</summary>
    public float HandbrakeSteer;

    /// <summary>Seconds after a flick before the next one; 0 for six flicks' time.</summary>
    public float HandbrakeCooldown;

    /// <summary>Seconds without 5 m of progress after which the AI car is put back on the road a little ahead.</summary>
    public float StuckRespawnSeconds = 8f;

    /// <summary>
    /// Seconds of crawling (less than <see cref="CrawlMetres"/> gained along the path) after which the
    /// car is put back on the road too: a car pushed onto a barrier can creep along it for ever and never
    /// count as stuck.
    /// </summary>
    public float CrawlRescueSeconds = 1.5f;

    /// <summary>Progress along the path, metres, that a car must make within <see cref="CrawlRescueSeconds"/>.</summary>
    public float CrawlMetres = 2.5f;

    /// <summary>Below this speed, km/h, a slide past <see cref="SlideThrottleAngle"/> eases the throttle so the tyres bite again (the car's tuning can make it any speed).</summary>
    public float SlideThrottleSpeed = 40f;

    /// <summary>Slip angle, degrees, from which a slow car eases the throttle (off altogether <see cref="SlideThrottleRange"/> on).</summary>
    public float SlideThrottleAngle = 30f;

    /// <summary>Degrees of slip past <see cref="SlideThrottleAngle"/> over which the throttle falls to nothing.</summary>
    public float SlideThrottleRange = 10f;

    /// <summary>How far ahead of where it got stuck the car is put back, in metres.</summary>
    public float RespawnAhead = 8f;

    /// <summary>How far ahead, metres, the path's turn is measured for starting a drift into the bend.</summary>
    public float DriftTurnInDistance = 30f;

    /// <summary>Sideways grip, m/s², the AI plans its corner speeds with (speed = √(grip × radius)).</summary>
    public float CornerGrip = 7f;

    /// <summary>Deceleration, m/s², the AI plans to brake at before a corner.</summary>
    public float CornerBraking = 6f;

    /// <summary>How far ahead along the path, metres, the AI looks for corners to brake for.</summary>
    public float CornerLookAhead = 70f;

    private AiConfig? _config;
    private TrackPath? _path;
    private float _distance;
    private bool _located;
    private float _steer;
    private float _stuckTime;
    private float _reverseLeft;
    private float _lastSpeedKmh;
    private float _handbrakeLeft;
    private float _handbrakeCooldown;
    private float _markDistance;
    private float _sinceProgress;
    // Where the car was along the path at even steps over the last CrawlRescueSeconds (a ring).
    private readonly float[] _trail = new float[16];
    private int _trailCount;
    private int _trailNext;
    private float _trailClock;

    /// <summary>The tuning in use (shared by every AI car of the race).</summary>
    public AiConfig? Config => _config;

    /// <summary>How many times this car has been put back on the road.</summary>
    public int Rescues { get; private set; }

    /// <summary>Whether the car is backing out of a jam.</summary>
    public bool IsReversing => _reverseLeft > 0f;

    protected override void OnFirstFrame()
    {
        _config = RaceControl.Current?.GetAiConfig;
        if (_config is null)
        {
            Log.Error("The GameController is not DriftController");
            Destroy();
            return;
        }
        _path = Runtime.FindComponent<TrackPath>();
        HandbrakeTurnAngle = _config.HandbrakeTurnAngle ?? HandbrakeTurnAngle;
        DriftEntrySpeed = _config.DriftEntrySpeed ?? DriftEntrySpeed;
        DriftTurnInDistance = _config.DriftTurnInDistance ?? DriftTurnInDistance;
        CornerGrip = _config.CornerGrip ?? CornerGrip;
        CornerBraking = _config.CornerBraking ?? CornerBraking;
        if (GetComponent<AiCarTuning>() is { } car)
        {
            CornerGrip *= car.CornerGripScale;
            HandbrakeTurnAngle *= car.HandbrakeTurnAngleScale;
            if (car.HandbrakeTime > 0f) HandbrakeTime = car.HandbrakeTime;
            HandbrakeSteer = car.HandbrakeSteer;
            if (car.HandbrakeCooldown > 0f) HandbrakeCooldown = car.HandbrakeCooldown;
            if (car.SlideThrottleAngle > 0f) SlideThrottleAngle = car.SlideThrottleAngle;
            if (car.EasesDeepSlidesAtSpeed) SlideThrottleSpeed = float.MaxValue;
        }
    }

    protected override void OnFixedStep()
    {
        if (_config is null || Car is null) return;
        if (!RaceControl.RaceIsStarted || _path is null || !_path.IsBuilt)
        {
            Car.UpdateControls(0f, 0f, true); // hold still on the grid
            return;
        }
        var dt = Time.Delta;
        var c = _config;
        var position = Transform.Position;
        if (!_located) _markDistance = _path.ClosestDistance(position);
        _distance = _located ? _path.ClosestDistance(position, _distance) : _path.ClosestDistance(position);
        _located = true;
        if (Unstick(dt)) return;

        var speedMs = Car.CurrentSpeed;
        var speedKmh = speedMs * C.KPHMult;
        var near = _path.PointAt(_distance + c.OffsetToFirstTargetPoint + c.SpeedFactorToFirstTargetPoint * speedMs);
        var far = _path.PointAt(_distance + c.OffsetToSecondTargetPoint + c.SpeedFactorToSecondTargetPoint * speedMs);
        var steerAngle = AngleTo(near);
        var turnAngle = AngleTo(far);

        var lookFactor = Maths.Max(c.LookAngleSppedFactor, 1e-3f);
        var target = c.MinSpeed + (1f - Maths.Min(Maths.Abs(turnAngle), lookFactor) / lookFactor) * (c.MaxSpeed - c.MinSpeed);
        target = Maths.Min(target, CornerSpeedKmh());
        var gain = speedKmh <= target ? c.AccelSensitivity : c.BrakeSensitivity;
        var throttle = Math.Clamp(gain * (target - speedKmh), -1f, 1f);

        var maxSteer = Maths.Max(Car.CarConfig.MaxSteerAngle, 1f);
        var wanted = Math.Clamp(steerAngle / maxSteer, -1f, 1f);
        _steer = MathUtil.MoveTowards(_steer, wanted, c.SetSteerAngleSensitivity * dt);

        UpdateStuck(dt, throttle, speedKmh);
        // Backing out runs the other way, where the slide limit means nothing.
        if (!IsReversing) throttle = Maths.Min(throttle, SlideThrottleLimit(speedKmh));
        var brake = UpdateHandbrake(dt, turnAngle, speedKmh);
        if (IsReversing)
        {
            throttle = -throttle;
            Horizontal = -_steer;
            brake = false;
        }
        else
        {
            Horizontal = _steer;
        }
        Vertical = throttle;
        Brake = brake;
        Apply();
    }

    /// <summary>
    /// A slow car sliding sideways under power only spins its tyres and slides on across the road into
    /// the barrier (a square corner taken too fast does this): the throttle it may use falls from full
    /// at <see cref="SlideThrottleAngle"/> to none <see cref="SlideThrottleRange"/> on, so the tyres bite
    /// and it drives out of the bend. Below that angle it keeps its drift.
    /// </summary>
    private float SlideThrottleLimit(float speedKmh)
    {
        var car = Car!;
        if (speedKmh >= SlideThrottleSpeed) return 1f;
        var excess = Maths.Abs(car.VelocityAngle) - SlideThrottleAngle;
        if (excess <= 0f) return 1f;
        return 1f - Maths.Min(excess / Maths.Max(SlideThrottleRange, 1e-3f), 1f);
    }

    /// <summary>
    /// Reversing frees most jams; a car wedged for longer (against a prop, under another car), or
    /// crawling along a barrier, is put back on the centre line a few metres on, so no race waits for it.
    /// </summary>
    private bool Unstick(float dt)
    {
        var path = _path!;
        var ahead = path.DistanceAhead(_markDistance, _distance);
        if (ahead > 5f && ahead < path.Length * 0.5f)
        {
            _markDistance = _distance;
            _sinceProgress = 0f;
        }
        else
        {
            _sinceProgress += dt;
        }
        var furthest = _distance;
        if (!Crawling(dt, ref furthest) && _sinceProgress < StuckRespawnSeconds) return false;
        var d = ClearSpot(path.Wrap(furthest + RespawnAhead));
        Rescues++;
        Car!.ResetPosition();
        var point = path.PointAt(d);
        Transform.Position = point + new Vector3(0f, Vehicle.ResetHeight, 0f);
        Transform.Rotation = MathUtil.LookRotation(path.DirectionAt(d), new Vector3(0f, 1f, 0f));
        _distance = d;
        _markDistance = d;
        _sinceProgress = 0f;
        _trailCount = 0;
        _stuckTime = 0f;
        _reverseLeft = 0f;
        _steer = 0f;
        return true;
    }

    /// <summary>
    /// Records where the car is and says whether it has gained less than <see cref="CrawlMetres"/>
    /// over the whole of the last <see cref="CrawlRescueSeconds"/>; <paramref name="furthest"/> becomes
    /// the furthest point it reached in that time, so a rescue never puts it back behind it.
    /// </summary>
    private bool Crawling(float dt, ref float furthest)
    {
        var path = _path!;
        _trailClock -= dt;
        if (_trailClock <= 0f)
        {
            _trailClock += CrawlRescueSeconds / (_trail.Length - 1);
            _trail[_trailNext] = _distance;
            _trailNext = (_trailNext + 1) % _trail.Length;
            if (_trailCount < _trail.Length) _trailCount++;
        }
        if (_trailCount < _trail.Length) return false;
        var oldest = _trail[_trailNext];
        var best = 0f;
        foreach (var d in _trail)
        {
            var ahead = path.DistanceAhead(oldest, d);
            if (ahead < path.Length * 0.5f && ahead > best) best = ahead;
        }
        var now = path.DistanceAhead(oldest, _distance);
        if (now < path.Length * 0.5f && now > best) best = now;
        // A car pulling away (after a rescue, out of a jam) is on its way, however little it has gained yet.
        if (best >= CrawlMetres || Vector3.Dot(Car!.Velocity, path.DirectionAt(_distance)) > CrawlMetres / CrawlRescueSeconds) return false;
        furthest = path.Wrap(oldest + best);
        return true;
    }

    /// <summary>
    /// The first point on the centre line from <paramref name="distance"/> on with no other car
    /// within a car's length, so a rescued car never lands on one (a few tries, then it takes the last).
    /// </summary>
    private float ClearSpot(float distance)
    {
        const float clearance = 6f;
        var path = _path!;
        if (RaceControl.Current?.AllCars is not { } cars) return distance;
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var point = path.PointAt(distance);
            var clear = true;
            for (var i = 0; i < cars.Count; i++)
            {
                var other = cars[i];
                if (other == Car) continue;
                var gap = other.Transform.Position - point;
                gap.Y = 0f;
                if (gap.LengthSquared() < clearance * clearance)
                {
                    clear = false;
                    break;
                }
            }
            if (clear) return distance;
            distance = path.Wrap(distance + clearance);
        }
        return distance;
    }

    private void UpdateStuck(float dt, float throttle, float speedKmh)
    {
        var c = _config!;
        if (_reverseLeft > 0f)
        {
            _reverseLeft -= dt;
            _lastSpeedKmh = speedKmh;
            return;
        }
        // Judged as a rate: at the car's 100 Hz step even a hard launch gains under 1 km/h a step.
        var stuck = Maths.Abs(throttle) > 0.05f && speedKmh < 10f && Maths.Abs(speedKmh - _lastSpeedKmh) < StuckGainPerSecond * dt;
        _lastSpeedKmh = speedKmh;
        _stuckTime = stuck ? _stuckTime + dt : 0f;
        if (_stuckTime < c.ReverceWaitTime) return;
        _stuckTime = 0f;
        _reverseLeft = c.ReverceTime;
    }

    private bool UpdateHandbrake(float dt, float turnAngle, float speedKmh)
    {
        _handbrakeCooldown -= dt;
        if (_handbrakeLeft > 0f)
        {
            _handbrakeLeft -= dt;
            return true;
        }
        if (_handbrakeCooldown > 0f || speedKmh < DriftEntrySpeed || speedKmh > HandbrakeMaxSpeed) return false;
        // A second flick in a slide already under way spins the car.
        if (Maths.Abs(Car!.VelocityAngle) > HandbrakeMaxSlide) return false;
        // A car that brakes in time for the bend never points far off the far target, so the bend
        // itself (the path's turn just ahead) starts the drift too.
        if (Maths.Abs(turnAngle) < HandbrakeTurnAngle && PathTurnAhead() < HandbrakeTurnAngle) return false;
        if (Maths.Abs(_steer) < HandbrakeSteer) return false;
        _handbrakeLeft = HandbrakeTime;
        _handbrakeCooldown = HandbrakeCooldown > 0f ? HandbrakeCooldown : HandbrakeTime * 6f;
        return true;
    }

    /// <summary>Degrees the path turns between here and <see cref="DriftTurnInDistance"/> metres on.</summary>
    private float PathTurnAhead()
    {
        var path = _path!;
        var dot = Vector3.Dot(path.DirectionAt(_distance), path.DirectionAt(_distance + DriftTurnInDistance));
        return Maths.Acos(Math.Clamp(dot, -1f, 1f)) * MathUtil.DegreesPerRadian;
    }

    /// <summary>
    /// The fastest speed (km/h) from which the car can still brake to every corner within the look-ahead:
    /// each bend's speed comes from its radius, and a bend further on allows more speed now. The turn
    /// over each step of the way comes from the path's table, so this is a handful of lookups.
    /// </summary>
    private float CornerSpeedKmh()
    {
        const float step = 5f;
        var path = _path!;
        // Squared speeds: the smallest of them gives the smallest speed, with one root at the end.
        var limitSquared = float.MaxValue;
        for (var s = step; s <= CornerLookAhead; s += step)
        {
            var turn = path.TurnOver(step, _distance + s); // radians over one step
            if (turn < 1e-3f) continue;
            var allowedSquared = CornerGrip * step / turn + 2f * CornerBraking * (s - step);
            limitSquared = Maths.Min(limitSquared, allowedSquared);
        }
        return limitSquared == float.MaxValue ? float.MaxValue : Maths.Sqrt(limitSquared) * C.KPHMult;
    }

    /// <summary>Signed horizontal angle in degrees from the car's heading to a point (positive to the right).</summary>
    private float AngleTo(Vector3 point)
    {
        var to = point - Transform.Position;
        to.Y = 0f;
        var forward = Transform.Forward;
        forward.Y = 0f;
        if (to.LengthSquared() < 1e-6f || forward.LengthSquared() < 1e-6f) return 0f;
        // About +Y, forward +Z turning towards +X (the car's right) comes out positive.
        return MathUtil.SignedAngle(forward, to, new Vector3(0f, 1f, 0f));
    }
}

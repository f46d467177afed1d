using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Kit.Track;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Testing;

/// <summary>
/// A keyboard player for tests and figures: it holds the arrows and space as a player would, looking
/// at its car and the road ahead, and re-decides every <see cref="DecideEvery"/> seconds (a player's
/// pace, never every frame). It steers by the centre line ahead, carries its speed to a bend, flicks
/// the handbrake with the wheel turned in, holds the slide with steering taps and the throttle,
/// straightens before the next wall and brakes when it runs out of road. It knows the road and where
/// the barriers stand, nothing of the AI drivers.
/// </summary>
internal sealed class KeyboardPlayer
{
    /// <summary>Seconds between two looks at the road (a player's reaction, and the shortest press).</summary>
    public const float DecideEvery = 0.05f;

    private const float Margin = 2.6f;   // car centre to barrier line it keeps, metres
    private const float HoldSlip = 28f;   // slide angle it aims for, degrees
    private const float Foresight = 0.5f; // seconds ahead it judges the slide's angle

    private readonly Vehicle _car;
    private readonly TrackPath _path;
    private readonly float _barrier;
    private Phase _phase = Phase.Grip;
    private float _nextLook;
    private float _phaseSince;
    private float _cooldownUntil;
    private int _bend;          // +1 a right-hander, -1 a left-hander
    private float? _hint;
    private float _lastError;
    private bool _hasLast;
    private float? _lastSlip;   // the slide's angle at the last look, while sliding
    private bool _left, _right, _up, _down, _space;

    /// <param name="car">the player's car</param>
    /// <param name="path">the track's centre line</param>
    /// <param name="barrierOffset">how far the barrier line stands from the centre line, metres</param>
    public KeyboardPlayer(Vehicle car, TrackPath path, float barrierOffset)
    {
        _car = car;
        _path = path;
        _barrier = barrierOffset;
    }

    private enum Phase
    {
        Grip,
        Flick,
        Slide,
        Straighten,
    }

    /// <summary>What it is doing and which keys it holds, for a trace.</summary>
    public string State => $"{_phase,-10} {(_left ? "L" : "-")}{(_right ? "R" : "-")}{(_up ? "U" : "-")}{(_down ? "D" : "-")}{(_space ? "S" : "-")}";

    /// <summary>How many handbrake flicks it made.</summary>
    public int Flicks { get; private set; }

    /// <summary>Sets the keys for the next frame; <paramref name="now"/> is the race clock's seconds.</summary>
    public void Press(InputFrame input, float now, bool started)
    {
        if (now >= _nextLook)
        {
            _nextLook = now + DecideEvery;
            if (started) Decide(now);
            else (_left, _right, _up, _down, _space) = (false, false, true, false, false);
        }
        input.Keys[(int)Key.Left] = _left;
        input.Keys[(int)Key.Right] = _right;
        input.Keys[(int)Key.Up] = _up;
        input.Keys[(int)Key.Down] = _down;
        input.Keys[(int)Key.Space] = _space;
    }

    private void Decide(float now)
    {
        var pos = _car.Transform.Position;
        var d = _path.ClosestDistance(pos, _hint);
        _hint = d;
        var speed = _car.CurrentSpeed;
        var kmh = _car.SpeedInHour;
        var heading = Flat(_car.Transform.Forward);
        var velocity = _car.Velocity with { Y = 0f };
        var course = speed > 3f ? Flat(velocity) : heading;
        var slip = _car.VelocityAngle;
        var lat = _path.LateralOffset(pos, d);
        var roadDir = Flat(_path.DirectionAt(d));
        var latSpeed = Vector3.Dot(velocity, Right(roadDir));
        var room = _barrier - Margin;
        // Where it will be in half a second, across the road.
        var soon = lat + latSpeed * 0.5f;
        var ahead = Math.Clamp(speed * 0.55f, 7f, 24f);
        var aim = _path.PointAt(d + ahead);
        var courseError = SignedAngle(course, Flat(aim - pos));
        var since = now - _phaseSince;
        _space = false;
        _down = false;
        _up = true;

        if (_phase != Phase.Grip) _hasLast = false;
        switch (_phase)
        {
            case Phase.Grip:
                {
                    // A slide it did not ask for is caught first, by steering into it and lifting.
                    if (Maths.Abs(slip) > 12f && kmh > 40f)
                    {
                        Hold(Math.Sign(slip));
                        _up = Maths.Abs(slip) < 15f;
                        break;
                    }
                    // Where the nose will point a quarter of a second on, by how fast it swings now.
                    var error = SignedAngle(heading, Flat(aim - pos));
                    var swing = _hasLast ? (error - _lastError) / DecideEvery : 0f;
                    _lastError = error;
                    _hasLast = true;
                    Steer(error + Math.Clamp(swing, -120f, 120f) * 0.25f, 2f);
                    var look = Math.Clamp(speed * 1.5f, 15f, 45f);
                    var turn = SignedAngle(roadDir, Flat(_path.DirectionAt(d + look)));
                    // Faster than the bend ahead takes on grip, and no slide to take it in: brake.
                    var radius = look / Maths.Max(Maths.Abs(turn) * MathUtil.RadiansPerDegree, 0.05f);
                    var grips = Maths.Sqrt(9f * radius) * 1.3f;
                    if (speed > grips && now < _cooldownUntil) _down = true;
                    if (now >= _cooldownUntil && kmh > 45f && Maths.Abs(turn) > 25f && Maths.Abs(soon) < room)
                    {
                        _bend = Math.Sign(turn);
                        Enter(Phase.Flick, now);
                        Flicks++;
                        goto case Phase.Flick;
                    }
                    break;
                }
            case Phase.Flick:
                // Wheel turned in, handbrake pulled until the tail steps out.
                Hold(_bend);
                _space = Maths.Abs(slip) < 20f && now - _phaseSince < 0.45f;
                if (!_space && now - _phaseSince >= 0.15f) Enter(Phase.Slide, now);
                break;
            case Phase.Slide:
                {
                    var size = Maths.Abs(slip);
                    if (since > 0.4f && size < 7f)
                    {
                        Enter(Phase.Grip, now, cooldown: 1f);
                        break;
                    }
                    var endOfBend = Maths.Abs(SignedAngle(roadDir, Flat(_path.DirectionAt(d + Math.Clamp(speed * 0.8f, 10f, 25f))))) < 10f;
                    // Out of road on the outside: straighten and brake, the slide is banked in the open.
                    if (Maths.Abs(soon) > room || endOfBend && since > 0.5f || size > 70f)
                    {
                        Enter(Phase.Straighten, now);
                        goto case Phase.Straighten;
                    }
                    // The slide's angle and where it is heading, both by key taps: into the bend to
                    // tighten, against the slide to ease it.
                    // Taps into the bend hold the angle; none lets the car's own counter-steer work; a tap
                    // against the slide eases one that grows too wide. Running wide asks for a little more.
                    // The angle half a second on, by how fast it grows now.
                    var growth = _lastSlip is { } last ? (size - last) / DecideEvery : 0f;
                    var into = (HoldSlip - (size + Math.Clamp(growth, -60f, 60f) * Foresight)) / 10f + courseError * _bend / 25f;
                    // Past a few degrees over the aim it never turns in further, however wide it runs:
                    // a slide past full lock is caught by nothing but the throttle.
                    if (size > HoldSlip + 6f) into = Math.Min(into, -0.31f);
                    if (into > 0.3f) Hold(_bend);
                    else if (into < -0.3f) Hold(-_bend);
                    else Hold(0);
                    _up = size < HoldSlip + 12f;
                    break;
                }
            case Phase.Straighten:
                {
                    // Off the throttle and against the slide until it is gone; then along the road.
                    // Short of road on either side it brakes as well.
                    var size = Maths.Abs(slip);
                    if (size > 12f) Hold(Math.Sign(slip));
                    else Steer(SignedAngle(heading, Flat(aim - pos)), 2f);
                    _up = size < 12f && Maths.Abs(soon) < room - 1f;
                    _down = Maths.Abs(soon) > room - 1f && kmh > 25f;
                    if (size < 6f && since > 0.2f) Enter(Phase.Grip, now, cooldown: 1.2f);
                    break;
                }
        }
        _lastSlip = _phase == Phase.Slide ? Maths.Abs(slip) : null;
    }

    private void Enter(Phase phase, float now, float cooldown = 0f)
    {
        _phase = phase;
        _phaseSince = now;
        if (cooldown > 0f) _cooldownUntil = now + cooldown;
    }

    private void Steer(float error, float deadband)
    {
        if (error > deadband) Hold(1);
        else if (error < -deadband) Hold(-1);
        else Hold(0);
    }

    private void Hold(int direction)
    {
        _left = direction < 0;
        _right = direction > 0;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    private static Vector3 Right(Vector3 dir) => new(dir.Z, 0f, -dir.X);

    // Degrees from a to b, positive when b is to the right of a.
    private static float SignedAngle(Vector3 a, Vector3 b) =>
        Maths.Atan2(Vector3.Dot(b, Right(a)), Vector3.Dot(b, a)) * MathUtil.DegreesPerRadian;
}

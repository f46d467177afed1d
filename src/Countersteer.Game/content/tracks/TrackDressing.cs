using System.Numerics;
using Countersteer.Engine;
using Countersteer.Kit.Track;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// The props set round a circuit's road and water after the scatter and the landmarks: the quays
/// along the water's edges (coping, bollards, boats moored off them), floodlight masts and the small
/// clutter just outside the barriers. Every prop keeps clear of the road and its run-off on every part
/// of the track, of the water (but the boats), of the side lane and of the props placed before it.
/// </summary>
internal sealed class TrackDressing
{
    private const float BoatOffset = 4f;

    private readonly TrackLayout _layout;
    private readonly TrackPath _path;
    private readonly LaneCutting? _lane;
    private readonly PropKit _kit;
    private readonly Random _random;
    private readonly float _barrier;

    public TrackDressing(TrackLayout layout, TrackPath path, LaneCutting? lane, PropKit kit)
    {
        _layout = layout;
        _path = path;
        _lane = lane;
        _kit = kit;
        // A random of its own: the scatter's stays as it was.
        _random = new Random(layout.PropSeed * 31 + 7);
        _barrier = SetPieceBuilder.BarrierOffset(layout);
    }

    /// <summary>Whether a prop of this radius at a ground point stands outside the barriers of every part of the track.</summary>
    public bool ClearOfRoad(Vector3 at, float radius)
    {
        var d = _path.ClosestDistance(at);
        return Maths.Abs(_path.LateralOffset(at, d)) >= _barrier + 2f + radius;
    }

    /// <summary>Whether a ground point lies on the water (a glossy patch), <paramref name="margin"/> in from its edge.</summary>
    public bool InWater(Vector3 at, float margin = 0f)
    {
        foreach (var patch in _layout.Patches)
        {
            if (patch.Smoothness < 0.5f) continue;
            var half = patch.Size * 0.5f - new Vector2(margin);
            if (Maths.Abs(at.X - patch.Centre.X) <= half.X && Maths.Abs(at.Z - patch.Centre.Y) <= half.Y) return true;
        }
        return false;
    }

    private bool OnLand(Vector3 at, float radius)
    {
        foreach (var patch in _layout.Patches)
        {
            var half = patch.Size * 0.5f + new Vector2(radius + 0.5f);
            if (Maths.Abs(at.X - patch.Centre.X) < half.X && Maths.Abs(at.Z - patch.Centre.Y) < half.Y) return false;
        }
        return _lane is null || !_lane.NearLane(at, 8f + radius);
    }

    /// <summary>
    /// Every stretch of the water's edge with land behind it and the road clear: a stone coping along
    /// it, bollards every few metres and, here and there, a boat moored alongside.
    /// </summary>
    public void Quays()
    {
        foreach (var patch in _layout.Patches)
        {
            if (patch.Smoothness < 0.5f) continue;
            var half = patch.Size * 0.5f;
            var c = new Vector3(patch.Centre.X, 0f, patch.Centre.Y);
            // Each edge: its start corner, its direction and the way out onto the land.
            (Vector3 From, Vector3 Along, Vector3 Out, float Length)[] edges =
            [
                (c + new Vector3(-half.X, 0f, half.Y), Vector3.UnitX, Vector3.UnitZ, patch.Size.X),
                (c + new Vector3(half.X, 0f, -half.Y), -Vector3.UnitX, -Vector3.UnitZ, patch.Size.X),
                (c + new Vector3(half.X, 0f, half.Y), -Vector3.UnitZ, Vector3.UnitX, patch.Size.Y),
                (c + new Vector3(-half.X, 0f, -half.Y), Vector3.UnitZ, -Vector3.UnitX, patch.Size.Y),
            ];
            foreach (var edge in edges) Quay(edge.From, edge.Along, edge.Out, edge.Length);
        }
    }

    private void Quay(Vector3 from, Vector3 along, Vector3 outward, float length)
    {
        var runStart = -1f;
        for (var t = 0f; t <= length; t += 1f)
        {
            var p = from + along * t;
            var land = p + outward * 1.2f;
            var quay = !InWater(land) && InWater(p - outward * 1.2f) && ClearOfRoad(land, 1f) && (_lane is null || !_lane.NearLane(land, 8f));
            if (quay && runStart < 0f) runStart = t;
            if ((quay && t + 1f <= length) || runStart < 0f) continue;
            var runEnd = quay ? t : t - 1f;
            if (runEnd - runStart >= 4f) Furnish(from, along, outward, runStart, runEnd);
            runStart = -1f;
        }
    }

    private void Furnish(Vector3 from, Vector3 along, Vector3 outward, float start, float end)
    {
        _kit.Coping(from + along * start + outward * 0.35f, from + along * end + outward * 0.35f);
        for (var t = start + 2f; t <= end - 1f; t += 9f) _kit.Bollard(from + along * t + outward * 1.1f);
        var bow = 1f;
        for (var t = start + 8f; t <= end - 8f; t += 17f)
        {
            if (_random.NextDouble() < 0.35) continue;
            var at = from + along * t - outward * BoatOffset;
            if (!InWater(at, 3.5f) || !ClearOfRoad(at, 7f) || !_kit.IsFree(at, 5f)) continue;
            var heading = MathUtil.LookRotation(along * bow, new Vector3(0f, 1f, 0f));
            _kit.Place(new Landmark(_random.NextDouble() < 0.5 ? LandmarkKind.FishingBoat : LandmarkKind.Yacht, new Vector2(at.X, at.Z),
                Maths.Atan2(along.X * bow, along.Z * bow) * MathUtil.DegreesPerRadian, 0.9f + (float)_random.NextDouble() * 0.25f));
            bow = -bow;
        }
    }

    /// <summary>Floodlight masts a little outside the barriers, every so far, alternating sides, their lamps turned to the road.</summary>
    public void LightTowers(float spacing)
    {
        var side = 1f;
        for (var d = spacing * 0.5f; d < _path.Length; d += spacing, side = -side)
        {
            var (at, right) = Beside(d, side, _barrier + 4f);
            if (at is not { } p || !ClearOfRoad(p, 0.5f) || !OnLand(p, 0.5f) || !_kit.IsFree(p, 1f)) continue;
            var towardsRoad = -right * side;
            _kit.Place(new Landmark(LandmarkKind.LightTower, new Vector2(p.X, p.Z), Maths.Atan2(towardsRoad.X, towardsRoad.Z) * MathUtil.DegreesPerRadian));
        }
    }

    /// <summary>Small props of the circuit's style just outside the barriers, on both sides, every so far.</summary>
    public void Roadside(float spacing)
    {
        var quarry = _layout.PropStyle == PropStyle.Quarry;
        for (var d = spacing * 0.5f; d < _path.Length; d += spacing)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                if (_random.NextDouble() < 0.3) continue;
                // A quarry walls its haul road with old tyres right behind the barrier.
                if (quarry && _random.NextDouble() < 0.35)
                {
                    TyreRow(d, side, 3 + _random.Next(5));
                    continue;
                }
                var (at, _) = Beside(d, side, _barrier + 3.5f + (float)_random.NextDouble() * 7f);
                var radius = quarry ? 4.5f : PropKit.QuaysideRadius;
                if (at is not { } p || !ClearOfRoad(p, radius) || !OnLand(p, radius) || !_kit.IsFree(p, radius)) continue;
                Prop(p);
            }
        }
    }

    /// <summary>Stacks of tyres in a row along the road, a stack's width apart, just clear of the barrier.</summary>
    private void TyreRow(float d, float side, int stacks)
    {
        for (var i = 0; i < stacks; i++)
        {
            var (at, _) = Beside(_path.Wrap(d + i * 1.2f), side, _barrier + 3f);
            if (at is not { } p || !ClearOfRoad(p, 0.8f) || !OnLand(p, 0.8f) || !_kit.IsFree(p, 0.55f)) continue;
            _kit.TyreStack(p, _random);
        }
    }

    private void Prop(Vector3 at)
    {
        var roll = _random.NextDouble();
        switch (_layout.PropStyle)
        {
            case PropStyle.Quarry:
                if (roll < 0.6) _kit.Stone(at, _random);
                else _kit.SmallHeap(at, _random);
                break;
            default:
                _kit.Quayside(at, _random);
                _kit.Take(at, PropKit.QuaysideRadius);
                break;
        }
    }

    /// <summary>The ground point <paramref name="offset"/> to one side of the centre line at a distance, or none under a bridge; and the path's right there.</summary>
    private (Vector3? At, Vector3 Right) Beside(float d, float side, float offset)
    {
        var dir = _path.DirectionAt(d);
        var right = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
        var centre = _path.PointAt(d);
        if (centre.Y > 0.3f) return (null, right);
        return (new Vector3(centre.X, 0f, centre.Z) + right * (side * offset), right);
    }
}

using System.Numerics;
using Countersteer.Kit.Track;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// The side lane of a level challenge placed against its circuit: where the cutting's walls begin on
/// each side (just inside the circuit's barrier line, so wall and barrier overlap) and which of the
/// circuit's barriers give way for the lane.
/// </summary>
internal sealed class LaneCutting
{
    private LaneCutting(LevelSection level, OpenCurve lane, float leftFrom, float rightFrom)
    {
        Level = level;
        Lane = lane;
        LeftFrom = leftFrom;
        RightFrom = rightFrom;
    }

    public LevelSection Level { get; }

    public OpenCurve Lane { get; }

    /// <summary>Where along the lane the left wall begins.</summary>
    public float LeftFrom { get; }

    /// <summary>Where along the lane the right wall begins.</summary>
    public float RightFrom { get; }

    public static LaneCutting Place(LevelSection level, TrackPath path, float barrierOffset, float laneHeight)
    {
        var lane = OpenCurve.Through(level.Lane, laneHeight);
        return new LaneCutting(level, lane, WallStart(level, lane, path, barrierOffset, -1f), WallStart(level, lane, path, barrierOffset, 1f));
    }

    /// <summary>Whether a barrier of the circuit standing here must give way: inside the cutting's mouth, or where the lane rejoins.</summary>
    public bool OpensBarrier(Vector3 at)
    {
        var (d, lateral) = Lane.Locate(at);
        if (d > Level.GateAt) return MathF.Abs(lateral) < Level.LaneWidth * 0.5f + 1.5f;
        return d >= MathF.Min(LeftFrom, RightFrom) - 3f && MathF.Abs(lateral) < Level.WallOffset - 0.3f;
    }

    /// <summary>Whether a prop here would stand on or beside the lane.</summary>
    public bool NearLane(Vector3 at, float margin) => Lane.DistanceTo(at) < Level.LaneWidth * 0.5f + margin;

    private static float WallStart(LevelSection level, OpenCurve lane, TrackPath path, float barrierOffset, float side)
    {
        for (var d = 0f; d < level.GateAt; d += 0.5f)
        {
            var dir = lane.DirectionAt(d);
            var right = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
            var wall = lane.PointAt(d) + right * (side * level.WallOffset);
            if (MathF.Abs(path.LateralOffset(wall, path.ClosestDistance(wall))) >= barrierOffset - 1.5f) return d;
        }
        return 0f;
    }
}

using System.Numerics;
using Countersteer.Kit.Track;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// The side lane of a level challenge placed against its circuit. The lane runs walled from the
/// circuit's barrier line on one side to the barrier line on the other (walls and barriers overlap, so
/// the gate is the only way through and the infield stays out); the circuit's barriers give way only
/// at the lane's two mouths.
/// </summary>
internal sealed class LaneCutting
{
    private LaneCutting(LevelSection level, OpenCurve lane, (float From, float To) left, (float From, float To) right)
    {
        Level = level;
        Lane = lane;
        Left = left;
        Right = right;
    }

    public LevelSection Level { get; }

    public OpenCurve Lane { get; }

    /// <summary>Where along the lane the left wall begins and ends.</summary>
    public (float From, float To) Left { get; }

    /// <summary>Where along the lane the right wall begins and ends.</summary>
    public (float From, float To) Right { get; }

    public static LaneCutting Place(LevelSection level, TrackPath path, float barrierOffset, float laneHeight)
    {
        var lane = OpenCurve.Through(level.Lane, laneHeight);
        return new LaneCutting(level, lane, WallSpan(level, lane, path, barrierOffset, -1f), WallSpan(level, lane, path, barrierOffset, 1f));
    }

    /// <summary>Whether a barrier of the circuit standing here must give way: inside the cutting's mouth, or where the lane rejoins.</summary>
    public bool OpensBarrier(Vector3 at)
    {
        // A true distance, not the offset beside the nearest sample: past the lane's ends that offset says nothing.
        var away = Lane.DistanceTo(at);
        if (away >= Level.WallOffset - 0.3f) return false;
        var d = Lane.DistanceAlong(at);
        return d <= Maths.Max(Left.From, Right.From) + 3f || d >= Maths.Min(Left.To, Right.To) - 3f;
    }

    /// <summary>Whether a prop here would stand on or beside the lane.</summary>
    public bool NearLane(Vector3 at, float margin) => Lane.DistanceTo(at) < Level.LaneWidth * 0.5f + margin;

    /// <summary>The stretch of lane over which a wall on one side stands outside the circuit's barrier line (less a little, to overlap it).</summary>
    private static (float From, float To) WallSpan(LevelSection level, OpenCurve lane, TrackPath path, float barrierOffset, float side)
    {
        float? from = null;
        var to = lane.Length;
        for (var d = 0f; d <= lane.Length; d += 0.5f)
        {
            var dir = lane.DirectionAt(d);
            var right = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
            var wall = lane.PointAt(d) + right * (side * level.WallOffset);
            var outside = Maths.Abs(path.LateralOffset(wall, path.ClosestDistance(wall))) >= barrierOffset - 1.5f;
            if (outside && from is null) from = d;
            if (outside) to = d;
        }
        return (from ?? 0f, to);
    }
}

using System.Numerics;

namespace Countersteer.Game.Raceview;

/// <summary>
/// Fits a track's ground plan (world x and z) into a map rectangle, keeping its proportions and
/// centring it: map x grows with world x, map y grows downwards with falling world z (north up).
/// </summary>
public readonly struct MapFit
{
    private readonly Vector2 _min;
    private readonly Vector2 _max;
    private readonly float _scale;
    private readonly Vector2 _origin;

    private MapFit(Vector2 min, Vector2 max, Vector2 size, float margin)
    {
        _min = min;
        _max = max;
        var span = Vector2.Max(max - min, new Vector2(1e-3f));
        var room = Vector2.Max(size - new Vector2(2f * margin), Vector2.One);
        _scale = Maths.Min(room.X / span.X, room.Y / span.Y);
        _origin = (size - span * _scale) * 0.5f;
    }

    /// <summary>The fit of points given as (world x, world z) into a map of <paramref name="size"/>.</summary>
    public static MapFit Of(ReadOnlySpan<Vector2> plan, Vector2 size, float margin)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in plan)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        if (plan.IsEmpty) min = max = Vector2.Zero;
        return new MapFit(min, max, size, margin);
    }

    /// <summary>Map units per metre.</summary>
    public float Scale => _scale;

    /// <summary>Where a ground point (world x, world z) lands on the map, from its top-left corner.</summary>
    public Vector2 ToMap(Vector2 plan) =>
        _origin + new Vector2((plan.X - _min.X) * _scale, (_max.Y - plan.Y) * _scale);

    /// <summary>Where a world position lands on the map (its height is ignored).</summary>
    public Vector2 ToMap(Vector3 world) => ToMap(new Vector2(world.X, world.Z));
}

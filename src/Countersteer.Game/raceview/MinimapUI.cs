using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Race;
using Countersteer.Kit.Track;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Raceview;

/// <summary>
/// The minimap: the track's line as dots (drawn by <see cref="DrawTrack"/> once the race's path is
/// known) and one dot per car moved to the car's place every frame, the player's larger and on top.
/// </summary>
public sealed class MinimapUI : Component
{
    /// <summary>Size of the map in canvas units.</summary>
    public Vector2 Size = new(220f, 220f);

    /// <summary>Space kept free around the track.</summary>
    public float Margin = 12f;

    /// <summary>Draws the track's dots under the map (set by the builder).</summary>
    public Action<SceneObject, ReadOnlySpan<Vector2>, MapFit>? DrawTrack;

    /// <summary>Makes a car's dot under the map: the player's (true) or another car's (set by the builder).</summary>
    public Func<SceneObject, bool, UiImage>? MakeDot;

    [NotCloned] private readonly List<Vehicle> _cars = new();
    [NotCloned] private readonly List<UiImage> _dots = new();
    [NotCloned] private readonly List<RectTransform> _rects = new();
    private MapFit _fit;
    private bool _drawn;

    /// <summary>How the map places ground points; valid once the track is drawn.</summary>
    public MapFit Fit => _fit;

    /// <summary>The dot of a car, or null when the car has none (yet).</summary>
    public UiImage? DotOf(Vehicle car)
    {
        var i = _cars.IndexOf(car);
        return i < 0 ? null : _dots[i];
    }

    protected override void OnFrame()
    {
        if (!_drawn && !TryDraw()) return;
        var cars = GameController.AllCars;
        var player = GameController.PlayerCar;
        // Others first, so the player's dot (made last) draws over them.
        for (var i = 0; i < cars.Count; i++)
            if (cars[i] != player && !_cars.Contains(cars[i])) AddDot(cars[i], false);
        if (player is not null && !_cars.Contains(player)) AddDot(player, true);
        for (var i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            var dot = _dots[i];
            var shown = car.IsAlive && car.SceneObject.ActiveInHierarchy;
            if (dot.SceneObject.ActiveSelf != shown) dot.SceneObject.SetActive(shown);
            if (!shown) continue;
            var rect = _rects[i];
            rect.AnchoredPosition = _fit.ToMap(car.Transform.Position) - rect.SizeDelta * 0.5f;
        }
    }

    private bool TryDraw()
    {
        var path = GameController.Instance?.PositioningSystem?.Path ?? RuntimeOrNull?.FindComponent<TrackPath>();
        if (path is null) return false;
        if (!path.IsBuilt) path.Build();
        var samples = path.Samples;
        if (samples.Length < 3) return false;
        // A dot every few metres is plenty at this size.
        var stride = Math.Max(1, samples.Length / 90);
        var plan = new Vector2[(samples.Length + stride - 1) / stride];
        for (var i = 0; i < plan.Length; i++) plan[i] = new Vector2(samples[i * stride].X, samples[i * stride].Z);
        _fit = MapFit.Of(plan, Size, Margin);
        DrawTrack?.Invoke(SceneObject, plan, _fit);
        _drawn = true;
        return true;
    }

    private void AddDot(Vehicle car, bool isPlayer)
    {
        if (MakeDot?.Invoke(SceneObject, isPlayer) is not { } dot) return;
        if (dot.GetComponent<RectTransform>() is not { } rect) return;
        _cars.Add(car);
        _dots.Add(dot);
        _rects.Add(rect);
    }
}

using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Kit.Track;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// A track's layout seen from above, fitted into an image: its centre line sampled as the race
/// samples it, drawn as a road on a ground colour with smooth edges. The track list's icons are
/// made here; race screens (a minimap, a loading picture) can draw with their own colours and use
/// <see cref="ToImage"/> to put cars on the picture. World +x is right and +z is up in the image.
/// </summary>
public sealed class TrackLayoutImage
{
    /// <summary>The icon size of the track list, pixels.</summary>
    public const int IconWidth = 256;

    /// <summary>The icon size of the track list, pixels.</summary>
    public const int IconHeight = 160;

    /// <summary>The size of the loading screen's picture of a track, pixels.</summary>
    public const int PictureWidth = 640;

    /// <summary>The size of the loading screen's picture of a track, pixels.</summary>
    public const int PictureHeight = 400;

    private readonly Vector2[] _line;
    private readonly Vector2 _centre;
    private readonly float _scale;

    /// <summary>Fits the loop through <paramref name="controlPoints"/> (ground x, z) into an image, <paramref name="margin"/> pixels in from each edge.</summary>
    public TrackLayoutImage(IReadOnlyList<Vector2> controlPoints, int width, int height, float margin)
    {
        Width = width;
        Height = height;
        var path = new SceneObject("LayoutPath").AddComponent<TrackPath>();
        path.SampleSpacing = 2f;
        foreach (var p in controlPoints) path.ControlPoints.Add(new Vector3(p.X, 0f, p.Y));
        path.Build();
        var samples = path.Samples;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var ground = new Vector2[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            ground[i] = new Vector2(samples[i].X, samples[i].Z);
            min = Vector2.Min(min, ground[i]);
            max = Vector2.Max(max, ground[i]);
        }
        var span = Vector2.Max(max - min, new Vector2(1f));
        _centre = (min + max) * 0.5f;
        _scale = Maths.Min((width - 2f * margin) / span.X, (height - 2f * margin) / span.Y);
        _line = new Vector2[ground.Length];
        for (var i = 0; i < ground.Length; i++) _line[i] = ToImage(ground[i]);
    }

    /// <summary>Image width, pixels.</summary>
    public int Width { get; }

    /// <summary>Image height, pixels.</summary>
    public int Height { get; }

    /// <summary>Pixels per metre.</summary>
    public float Scale => _scale;

    /// <summary>Where a ground point (world x, z) falls on the image, pixels from the top-left.</summary>
    public Vector2 ToImage(Vector2 groundXZ) =>
        new(Width * 0.5f + (groundXZ.X - _centre.X) * _scale, Height * 0.5f - (groundXZ.Y - _centre.Y) * _scale);

    /// <summary>The centre line on the image, in driving order from the start line.</summary>
    public ReadOnlySpan<Vector2> Line => _line;

    /// <summary>
    /// Paints the road (<paramref name="roadPixels"/> wide, with an <paramref name="edge"/> border of
    /// <paramref name="edgePixels"/> when given) on <paramref name="ground"/>, and a start line across it.
    /// </summary>
    public PixelImage Render(Color road, Color ground, float roadPixels, Color? edge = null, float edgePixels = 0f, Color? startLine = null)
    {
        var roadCover = new float[Width * Height];
        var edgeCover = new float[Width * Height];
        var half = roadPixels * 0.5f;
        for (var i = 0; i < _line.Length; i++)
        {
            var a = _line[i];
            var b = _line[(i + 1) % _line.Length];
            if (edge is not null) Stamp(edgeCover, a, b, half + edgePixels);
            Stamp(roadCover, a, b, half);
        }
        var image = new PixelImage(Width, Height);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var k = y * Width + x;
                var c = ground;
                if (edge is { } e) c = Color.Lerp(c, e, edgeCover[k]);
                c = Color.Lerp(c, road, roadCover[k]);
                image.Set(x, y, c);
            }
        }
        if (startLine is { } mark && _line.Length > 1) DrawStartLine(image, mark, half);
        return image;
    }

    /// <summary>The track list's icon of a layout: its asphalt, lightened to read at icon size, edged white on its own ground.</summary>
    public static PixelImage Icon(TrackLayout layout)
    {
        var picture = new TrackLayoutImage(layout.ControlPoints, IconWidth, IconHeight, margin: 14f);
        var ground = Color.Lerp(layout.Grass, Color.Black, 0.12f);
        var road = Color.Lerp(layout.Road, Color.White, 0.22f);
        return picture.Render(road, ground, roadPixels: 7f, edge: IconKerb, edgePixels: 1.5f, startLine: layout.KerbA);
    }

    /// <summary>The loading screen's picture of a layout: the icon's look at full size, the road as wide as it is to scale.</summary>
    public static PixelImage Picture(TrackLayout layout)
    {
        var picture = new TrackLayoutImage(layout.ControlPoints, PictureWidth, PictureHeight, margin: 28f);
        var ground = Color.Lerp(layout.Grass, Color.Black, 0.12f);
        var road = Color.Lerp(layout.Road, Color.White, 0.18f);
        var width = Maths.Max(9f, layout.RoadWidth * picture.Scale);
        return picture.Render(road, ground, roadPixels: width, edge: IconKerb, edgePixels: 2.5f, startLine: layout.KerbA);
    }

    private static readonly Color IconKerb = new(0.93f, 0.93f, 0.93f);

    /// <summary>
    /// Registers each track's icon under the id the settings file names ("Track01Icon" …) and its
    /// loading picture as "Track01Picture" …, each drawn on first use.
    /// </summary>
    public static void RegisterIcons(Runtime runtime, IEnumerable<TrackLayout> layouts)
    {
        foreach (var layout in layouts)
        {
            var l = layout;
            runtime.Resources.Register(l.SceneName + "Icon", () => Icon(l));
            runtime.Resources.Register(PictureId(l.SceneName), () => Picture(l));
        }
    }

    /// <summary>The resource id of a track's loading picture.</summary>
    public static string PictureId(string sceneName) => sceneName + "Picture";

    // Coverage of a thick segment with a one-pixel soft edge; the most of any segment wins.
    private void Stamp(float[] cover, Vector2 a, Vector2 b, float radius)
    {
        var x0 = Math.Max(0, (int)Maths.Floor(Maths.Min(a.X, b.X) - radius - 1f));
        var x1 = Math.Min(Width - 1, (int)Maths.Ceiling(Maths.Max(a.X, b.X) + radius + 1f));
        var y0 = Math.Max(0, (int)Maths.Floor(Maths.Min(a.Y, b.Y) - radius - 1f));
        var y1 = Math.Min(Height - 1, (int)Maths.Ceiling(Maths.Max(a.Y, b.Y) + radius + 1f));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var d = DistanceToSegment(new Vector2(x + 0.5f, y + 0.5f), a, b);
                var c = Math.Clamp(radius + 0.5f - d, 0f, 1f);
                var k = y * Width + x;
                if (c > cover[k]) cover[k] = c;
            }
        }
    }

    private void DrawStartLine(PixelImage image, Color mark, float halfRoad)
    {
        var at = _line[0];
        var along = Vector2.Normalize(_line[1] - _line[0]);
        var across = new Vector2(-along.Y, along.X) * halfRoad;
        var cover = new float[Width * Height];
        Stamp(cover, at - across, at + across, 1f);
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (cover[y * Width + x] > 0f) image.Set(x, y, Color.Lerp(image.Get(x, y), mark, cover[y * Width + x]));
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}

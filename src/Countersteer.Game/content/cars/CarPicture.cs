using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Content.Cars;

/// <summary>
/// A car's showroom model drawn into an image, seen from the front quarter and a little above, lit
/// from above: the picture of an advert for the car. Every triangle of the model's visuals is
/// projected, depth-tested and shaded by its facing, at twice the size and then halved so the edges
/// are smooth. Registered as "{preset}Picture" for every car.
/// </summary>
public static class CarPicture
{
    /// <summary>The picture's size, pixels.</summary>
    public const int Width = 480, Height = 200;

    private const int Oversample = 2;
    private const float Margin = 10f;

    /// <summary>The resource name of a car's picture.</summary>
    public static string Id(string presetName) => presetName + "Picture";

    /// <summary>Registers every car's picture (drawn on first use).</summary>
    public static void Register(Runtime runtime)
    {
        foreach (var look in CarTemplates.All)
        {
            var s = look;
            runtime.Resources.Register(Id(s.PresetName), () => Draw(CarTemplateBuilder.BuildDisplay(s, s.PresetName + "Picture")));
        }
    }

    /// <summary>Draws a model (an object and its children, off any scene) into a picture with a clear background.</summary>
    public static PixelImage Draw(SceneObject model)
    {
        // The model turned to show its front and left side, then tipped towards the eye.
        var view = Matrix4x4.CreateRotationY(-2.3f) * Matrix4x4.CreateRotationX(0.28f);
        var light = Vector3.Normalize(new Vector3(-0.35f, 0.8f, 0.5f));
        var triangles = new List<(Vector3 A, Vector3 B, Vector3 C, Color Colour)>();
        var visuals = new List<MeshVisual>();
        model.GetComponentsInChildren(visuals);
        foreach (var visual in visuals)
        {
            if (visual.Mesh is not { } mesh) continue;
            var toView = visual.Transform.LocalToWorld * view;
            var tint = visual.Material?.Color ?? Color.White;
            var vertexColours = visual.Material?.UseVertexColors != false ? mesh.Colors : null;
            var p = mesh.Positions;
            var index = mesh.Indices;
            for (var t = 0; t + 2 < index.Length; t += 3)
            {
                var colour = vertexColours is null ? tint : Times(tint, vertexColours[index[t]]);
                triangles.Add((Vector3.Transform(p[index[t]], toView), Vector3.Transform(p[index[t + 1]], toView),
                    Vector3.Transform(p[index[t + 2]], toView), colour));
            }
        }

        var w = Width * Oversample;
        var h = Height * Oversample;
        var colourBuffer = new Color[w * h];
        var depth = new float[w * h];
        Array.Fill(depth, float.MinValue);
        if (triangles.Count > 0)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var (a, b, c, _) in triangles)
            {
                min = Vector2.Min(min, Vector2.Min(Flat(a), Vector2.Min(Flat(b), Flat(c))));
                max = Vector2.Max(max, Vector2.Max(Flat(a), Vector2.Max(Flat(b), Flat(c))));
            }
            var span = Vector2.Max(max - min, new Vector2(1e-3f));
            var margin = Margin * Oversample;
            var scale = Maths.Min((w - 2f * margin) / span.X, (h - 2f * margin) / span.Y);
            var offset = new Vector2((w - span.X * scale) * 0.5f, (h - span.Y * scale) * 0.5f);
            Vector3 ToPixels(Vector3 v) => new((v.X - min.X) * scale + offset.X, h - ((v.Y - min.Y) * scale + offset.Y), v.Z);
            foreach (var (a, b, c, colour) in triangles)
            {
                var normal = Vector3.Cross(b - a, c - a);
                if (normal.LengthSquared() < 1e-12f) continue;
                normal = Vector3.Normalize(normal);
                // The eye looks along −z (nearer is larger z): a face turned away is lit as its front would be.
                if (normal.Z < 0f) normal = -normal;
                var shade = 0.42f + 0.58f * Maths.Max(0f, Vector3.Dot(normal, light));
                var lit = new Color(colour.R * shade, colour.G * shade, colour.B * shade);
                Fill(ToPixels(a), ToPixels(b), ToPixels(c), lit, colourBuffer, depth, w, h);
            }
        }

        var image = new PixelImage(Width, Height);
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (var sy = 0; sy < Oversample; sy++)
                    for (var sx = 0; sx < Oversample; sx++)
                    {
                        var i = (y * Oversample + sy) * w + x * Oversample + sx;
                        if (depth[i] == float.MinValue) continue;
                        var c = colourBuffer[i];
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += 1f;
                    }
                // Colour averaged over the covered samples, coverage as alpha: smooth edges on any background.
                image.Set(x, y, a > 0f ? new Color(r / a, g / a, b / a, a / (Oversample * Oversample)) : Color.Clear);
            }
        image.MarkChanged();
        return image;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static Color Times(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static void Fill(Vector3 a, Vector3 b, Vector3 c, Color colour, Color[] target, float[] depth, int w, int h)
    {
        var x0 = Math.Max(0, (int)Maths.Floor(Maths.Min(a.X, Maths.Min(b.X, c.X))));
        var x1 = Math.Min(w - 1, (int)Maths.Ceiling(Maths.Max(a.X, Maths.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)Maths.Floor(Maths.Min(a.Y, Maths.Min(b.Y, c.Y))));
        var y1 = Math.Min(h - 1, (int)Maths.Ceiling(Maths.Max(a.Y, Maths.Max(b.Y, c.Y))));
        var area = Edge(a, b, c.X, c.Y);
        if (Maths.Abs(area) < 1e-6f) return;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var wa = Edge(b, c, px, py) / area;
                var wb = Edge(c, a, px, py) / area;
                var wc = 1f - wa - wb;
                if (wa < 0f || wb < 0f || wc < 0f) continue;
                var z = wa * a.Z + wb * b.Z + wc * c.Z;
                var i = y * w + x;
                if (z <= depth[i]) continue;
                depth[i] = z;
                target[i] = colour;
            }
    }

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
}

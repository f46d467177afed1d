using Countersteer.Engine;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Content;

/// <summary>
/// The ground's detail pictures, generated on first use from seeded noise so every run looks the
/// same: asphalt with grain and worn tyre lanes, grass and sand with patches, concrete with slabs
/// and stains. Each is centred on 128 (no change to the surface colour). The pixels are painted when
/// the renderer first asks for them: a run without a window never makes them.
/// </summary>
public static class SurfaceTextures
{
    private static SurfaceTexture? _asphalt, _grass, _sand, _concrete;

    /// <summary>Road: across is the road's width (worn lanes where the cars run), along repeats.</summary>
    public static SurfaceTexture Asphalt => _asphalt ??= Build(256, 256, "asphalt", 11, (x, y, n) =>
    {
        var grain = n.Fine(x, y, 1f) * 0.16f + n.Fine(x, y, 3f) * 0.07f;
        // Two darker, smoother lanes a car's track apart, and a lighter untouched crown between.
        var across = x / 256f;
        var lane = Lane(across, 0.3f, 0.09f) + Lane(across, 0.7f, 0.09f);
        var blotch = n.Smooth(x, y, 40f) * 0.08f;
        var v = 1f + grain * (1f - lane * 0.5f) - lane * 0.1f + blotch;
        var speck = n.Hash(x, y) > 0.985f ? 0.18f : 0f; // loose chippings
        return Grey(v + speck);
    });

    /// <summary>Grass: blades, clumps and patches of drier and lusher green.</summary>
    public static SurfaceTexture Grass => _grass ??= Build(256, 256, "grass", 23, (x, y, n) =>
    {
        var blades = n.Fine(x, y, 1f) * 0.2f + n.Fine(x, y, 2f) * 0.1f;
        var patch = n.Smooth(x, y, 48f);
        var clump = n.Smooth(x, y, 12f) * 0.12f;
        var v = 1f + blades + clump;
        // Dry patches lean yellow, lush ones deeper green.
        return (v * (1f + patch * 0.18f), v * (1f + patch * 0.04f), v * (1f - patch * 0.2f));
    });

    /// <summary>Sand: fine grain, ripples and darker gravel patches.</summary>
    public static SurfaceTexture Sand => _sand ??= Build(256, 256, "sand", 37, (x, y, n) =>
    {
        var grain = n.Fine(x, y, 1f) * 0.1f;
        var ripple = Maths.Sin((x * 0.09f + y * 0.03f + n.Smooth(x, y, 32f) * 6f)) * 0.035f;
        var patch = n.Smooth(x, y, 40f);
        var v = 1f + grain + ripple - Maths.Max(0f, patch) * 0.12f;
        return (v * (1f + patch * 0.05f), v, v * (1f - patch * 0.06f));
    });

    /// <summary>Concrete: slab joints every quarter, fine grain and rain stains.</summary>
    public static SurfaceTexture Concrete => _concrete ??= Build(256, 256, "concrete", 53, (x, y, n) =>
    {
        var grain = n.Fine(x, y, 1f) * 0.08f + n.Fine(x, y, 2f) * 0.05f;
        var stain = n.Smooth(x, y, 30f) * 0.1f;
        var joint = x % 64 == 0 || y % 64 == 0 ? -0.22f : 0f;
        return Grey(1f + grain + stain + joint);
    });

    private static float Lane(float across, float centre, float halfWidth)
    {
        var d = Maths.Abs(across - centre) / halfWidth;
        return d >= 1f ? 0f : 1f - d * d;
    }

    private static (float R, float G, float B) Grey(float v) => (v, v, v);

    private static SurfaceTexture Build(int width, int height, string name, uint seed, Func<int, int, Noise, (float R, float G, float B)> pixel) =>
        new(width, height, () => Paint(width, height, seed, pixel), name);

    private static byte[] Paint(int width, int height, uint seed, Func<int, int, Noise, (float R, float G, float B)> pixel)
    {
        var noise = new Noise(seed, width, height);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y, noise);
                var i = (y * width + x) * 4;
                rgba[i] = ToByte(r);
                rgba[i + 1] = ToByte(g);
                rgba[i + 2] = ToByte(b);
                rgba[i + 3] = 255;
            }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 128f + 0.5f), 0, 255);

    /// <summary>Hashed lattice noise that wraps at the texture's edges, so the picture tiles.</summary>
    private readonly struct Noise(uint seed, int width, int height)
    {
        /// <summary>A value in 0..1 for one pixel.</summary>
        public float Hash(int x, int y)
        {
            var h = (uint)(((x % width) + width) % width) * 374761393u + (uint)(((y % height) + height) % height) * 668265263u + seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return (h ^ (h >> 16)) * (1f / uint.MaxValue);
        }

        /// <summary>Per-pixel grain in −1..1, averaged over blocks of <paramref name="size"/> pixels.</summary>
        public float Fine(int x, int y, float size)
        {
            var s = Math.Max(1, (int)size);
            return Hash(x / s * s * 7 + 3, y / s * s * 13 + 5) * 2f - 1f;
        }

        /// <summary>Smooth noise in −1..1 with features about <paramref name="cell"/> pixels wide.</summary>
        public float Smooth(int x, int y, float cell)
        {
            var cellsX = Math.Max(1, (int)Maths.Round(width / cell));
            var cellsY = Math.Max(1, (int)Maths.Round(height / cell));
            var fx = x * cellsX / (float)width;
            var fy = y * cellsY / (float)height;
            var x0 = (int)Maths.Floor(fx);
            var y0 = (int)Maths.Floor(fy);
            var tx = Fade(fx - x0);
            var ty = Fade(fy - y0);
            var c00 = Corner(x0, y0, cellsX, cellsY);
            var c10 = Corner(x0 + 1, y0, cellsX, cellsY);
            var c01 = Corner(x0, y0 + 1, cellsX, cellsY);
            var c11 = Corner(x0 + 1, y0 + 1, cellsX, cellsY);
            var a = c00 + (c10 - c00) * tx;
            var b = c01 + (c11 - c01) * tx;
            return (a + (b - a) * ty) * 2f - 1f;
        }

        private float Corner(int cx, int cy, int cellsX, int cellsY) => Hash((cx % cellsX) * 9973 + 17, (cy % cellsY) * 7919 + 29);

        private static float Fade(float t) => t * t * (3f - 2f * t);
    }
}

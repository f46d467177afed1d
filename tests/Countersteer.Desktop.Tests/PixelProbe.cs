/*
 * Loads a PNG through Raylib into a managed RGB array, so tests can measure pixels after the
 * native image is released. The constructor is private, so instances come from Load, and the
 * measures all read the same bytes. Rectangles are not clipped to the picture; callers keep them
 * inside it. MeanDifference also needs two pictures of equal width, because one offset indexes
 * both.
 */
using Raylib_cs;

namespace Countersteer.Desktop.Tests;

/// <summary>A PNG read back into RGB bytes, with the few measures the window tests need.</summary>
internal sealed unsafe class PixelProbe
{
    /// <summary>
    /// Rows run from the top, three bytes per pixel and no alpha: pixel (x, y) starts at (y * Width
    /// + x) * 3.
    /// </summary>
    private readonly byte[] _rgb;

    private PixelProbe(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public static PixelProbe Load(string path)
    {
        var image = Raylib.LoadImage(path);
        // Raylib reports a failed load as an empty image instead of throwing, so it is caught
        // here, with the path.
        Assert.True(image.Width > 0, $"could not read {path}");
        var colors = Raylib.LoadImageColors(image);
        var rgb = new byte[image.Width * image.Height * 3];
        for (var i = 0; i < image.Width * image.Height; i++)
        {
            rgb[i * 3] = colors[i].R;
            rgb[i * 3 + 1] = colors[i].G;
            rgb[i * 3 + 2] = colors[i].B;
        }
        // Colours and image are native memory the garbage collector does not free, so each needs
        // its own unload.
        Raylib.UnloadImageColors(colors);
        var probe = new PixelProbe(image.Width, image.Height, rgb);
        Raylib.UnloadImage(image);
        return probe;
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    /// <summary>Variance of the brightness over a rectangle (the whole picture by default).</summary>
    public double LumaVariance(int x0 = 0, int y0 = 0, int w = -1, int h = -1)
    {
        if (w < 0) w = Width;
        if (h < 0) h = Height;
        double sum = 0, sq = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = At(x, y);
                var l = 0.299 * r + 0.587 * g + 0.114 * b;
                sum += l;
                sq += l * l;
            }
        var n = (double)w * h;
        var mean = sum / n;
        // Mean of the squares minus the square of the mean: a flat area gives about 0, half black
        // and half white gives 127.5² = 16256.
        return sq / n - mean * mean;
    }

    /// <summary>Mean absolute channel difference to another picture over a rectangle.</summary>
    public double MeanDifference(PixelProbe other, int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                var i = (y * Width + x) * 3;
                for (var c = 0; c < 3; c++) sum += Math.Abs(_rgb[i + c] - other._rgb[i + c]);
            }
        // Averaged over channels, not pixels: a change of 30 in red alone, on every pixel, gives
        // 10.
        return sum / (w * h * 3.0);
    }

    /// <summary>How many pixels in a rectangle are close to a colour.</summary>
    public int CountNear(int x0, int y0, int w, int h, (byte R, byte G, byte B) colour, int tolerance)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = At(x, y);
                if (Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance) n++;
            }
        return n;
    }
}

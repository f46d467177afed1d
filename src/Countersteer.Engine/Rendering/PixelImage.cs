namespace Countersteer.Engine.Rendering;

/// <summary>
/// A picture made in code: RGBA bytes, rows top to bottom. Registered in the resource library under
/// an id, it is what a UI image with that sprite id shows. Code that repaints the pixels calls
/// <see cref="MarkChanged"/> so the window backend uploads them again.
/// </summary>
public sealed class PixelImage
{
    /// <summary>A transparent image of the given size.</summary>
    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"an image needs a positive size, not {width} × {height}");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Red, green, blue and alpha of each pixel, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Counts the repaints, so a backend knows when its copy is stale.</summary>
    public int Revision { get; private set; }

    /// <summary>Says the pixels were changed.</summary>
    public void MarkChanged() => Revision++;

    /// <summary>Sets one pixel; outside the image does nothing.</summary>
    public void Set(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * 4;
        Pixels[i] = Color.ToByte(color.R);
        Pixels[i + 1] = Color.ToByte(color.G);
        Pixels[i + 2] = Color.ToByte(color.B);
        Pixels[i + 3] = Color.ToByte(color.A);
    }

    /// <summary>The colour of one pixel (transparent outside the image).</summary>
    public Color Get(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Paints every pixel one colour.</summary>
    public void Fill(Color color)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) Set(x, y, color);
    }
}

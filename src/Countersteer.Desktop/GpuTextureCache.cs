using Countersteer.Engine.Rendering;
using Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>
/// Uploaded copies of the engine's generated textures, each with its full chain of mip levels,
/// filtered within the nearest level and repeating, so ground far away stays calm instead of shimmering.
/// </summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly Dictionary<SurfaceTexture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>The uploaded copy of a texture, uploading it on first use.</summary>
    public Texture2D Get(SurfaceTexture texture)
    {
        if (_textures.TryGetValue(texture, out var uploaded)) return uploaded;
        var image = Raylib.GenImageColor(texture.Width, texture.Height, Color.White);
        // GenImageColor gives 8-bit RGBA, the layout of our pixels.
        fixed (byte* source = texture.Pixels)
            Buffer.MemoryCopy(source, image.Data, texture.Pixels.Length, texture.Pixels.Length);
        Raylib.ImageMipmaps(ref image);
        uploaded = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(uploaded, TextureWrap.Repeat);
        _textures.Add(texture, uploaded);
        return uploaded;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}

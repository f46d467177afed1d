using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.UI;
using Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>
/// The GPU copies of the code-made images that UI images name by sprite id: uploaded on first
/// use, uploaded again when the image's revision changes, drawn stretched (or fitted) into the
/// item's rectangle and tinted by its colour.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private readonly Dictionary<PixelImage, (Texture2D Texture, int Revision)> _textures = new();

    /// <summary>Draws the image's sprite; false when the id names no image (the caller paints the plain rectangle).</summary>
    public bool TryDraw(Runtime runtime, in UiDrawItem item, UiImage image)
    {
        if (image.Sprite is not { } id || !runtime.Resources.TryLoad<PixelImage>(id, out var pixels) || pixels is null) return false;
        var texture = TextureOf(pixels);
        var rect = item.Rect;
        var dest = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (image.KeepAspect)
        {
            var scale = Maths.Min(rect.Width / pixels.Width, rect.Height / pixels.Height);
            var w = pixels.Width * scale;
            var h = pixels.Height * scale;
            dest = new Rectangle(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
        }
        var c = item.Color;
        var tint = new Raylib_cs.Color(Engine.Color.ToByte(c.R), Engine.Color.ToByte(c.G), Engine.Color.ToByte(c.B), Engine.Color.ToByte(c.A));
        Raylib.DrawTexturePro(texture, new Rectangle(0f, 0f, pixels.Width, pixels.Height), dest, System.Numerics.Vector2.Zero, 0f, tint);
        return true;
    }

    private Texture2D TextureOf(PixelImage pixels)
    {
        if (_textures.TryGetValue(pixels, out var known))
        {
            if (known.Revision == pixels.Revision) return known.Texture;
            fixed (byte* data = pixels.Pixels) Raylib.UpdateTexture(known.Texture, data);
            _textures[pixels] = (known.Texture, pixels.Revision);
            return known.Texture;
        }
        Texture2D texture;
        fixed (byte* data = pixels.Pixels)
        {
            var image = new Image { Data = data, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[pixels] = (texture, pixels.Revision);
        return texture;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}

using Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>
/// Turns on the driver's own depth comparison for the shadow map, so one filtered lookup gives the
/// lit share of the four nearest texels: the software rasteriser then works out the lookup's
/// position once instead of four times. The drawing layer has no call for this, so it goes to the
/// system's GL library directly; without that library the shaders keep their own four-tap filter.
/// </summary>
internal static class GlDepthCompare
{
    private const int Texture2D = 0x0DE1;
    private const int CompareMode = 0x884C;
    private const int CompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;
    private const int MinFilter = 0x2801;
    private const int MagFilter = 0x2800;
    private const int Linear = 0x2601;

    /// <summary>Whether the GL library answers the call at all; asked once, before shaders are built.</summary>
    public static bool Available { get; } = SystemGl.Has("glTexParameteri");

    /// <summary>Sets the depth texture to compare against the looked-up depth and blend the four results.</summary>
    public static void Enable(uint texture)
    {
        Rlgl.EnableTexture(texture);
        SystemGl.TexParameter(Texture2D, CompareMode, CompareRefToTexture);
        SystemGl.TexParameter(Texture2D, CompareFunc, LessOrEqual);
        SystemGl.TexParameter(Texture2D, MinFilter, Linear);
        SystemGl.TexParameter(Texture2D, MagFilter, Linear);
        Rlgl.DisableTexture();
    }
}

using Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>
/// Copies a rectangle of depth from one framebuffer to another of the same size. The drawing
/// layer's own copy call reaches only the window, so this goes to the system's GL library, as
/// <see cref="GlDepthCompare"/> does; without it the shadow map is drawn whole every frame.
/// </summary>
internal static class GlDepthCopy
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int DepthBufferBit = 0x0100;
    private const int Nearest = 0x2600;

    /// <summary>Whether the GL library has the call.</summary>
    public static bool Available { get; } = SystemGl.Has("glBlitFramebuffer");

    /// <summary>Copies the depth of texels [x0, x1) × [y0, y1) from one framebuffer to the other.</summary>
    public static void Copy(uint from, uint to, int x0, int y0, int x1, int y1)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        SystemGl.BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, DepthBufferBit, Nearest);
        Rlgl.DisableFramebuffer();
    }
}

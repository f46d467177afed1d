using System.Runtime.InteropServices;

namespace Countersteer.Desktop;

/// <summary>The system's GL library, for the few calls the drawing layer does not offer; every call into it is declared here.</summary>
internal static partial class SystemGl
{
    public const string Library = "libGL.so.1";

    private static readonly bool CanFinish = Has("glFinish");

    /// <summary>Whether the library loads and has the named call.</summary>
    public static bool Has(string call) =>
        NativeLibrary.TryLoad(Library, out var handle) && NativeLibrary.TryGetExport(handle, call, out _);

    /// <summary>Waits until the driver has carried out every call made so far (nothing where the library lacks the call).</summary>
    public static void Finish()
    {
        if (CanFinish) glFinish();
    }

    /// <summary>
    /// Whether the current context draws in software (the renderer's name is one of Mesa's
    /// rasterisers); false where the name cannot be read. Call it once a context exists.
    /// </summary>
    public static bool DrawsInSoftware()
    {
        if (!Has("glGetString")) return false;
        var name = Marshal.PtrToStringAnsi(glGetString(RendererName)) ?? "";
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("software", StringComparison.OrdinalIgnoreCase);
    }

    private const uint RendererName = 0x1F01;

    [LibraryImport(Library, EntryPoint = "glTexParameteri")]
    public static partial void TexParameter(int target, int name, int value);

    [LibraryImport(Library, EntryPoint = "glBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);

    [LibraryImport(Library)]
    private static partial void glFinish();

    [LibraryImport(Library)]
    private static partial IntPtr glGetString(uint name);
}

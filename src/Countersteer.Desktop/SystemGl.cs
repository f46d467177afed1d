using System.Runtime.InteropServices;

namespace Countersteer.Desktop;

/// <summary>The system's GL library, for the few calls the drawing layer does not offer.</summary>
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

    [LibraryImport(Library)]
    private static partial void glFinish();
}

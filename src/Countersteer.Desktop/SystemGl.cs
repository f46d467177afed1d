using System.Runtime.InteropServices;

namespace Countersteer.Desktop;

/// <summary>The system's GL library, for the few calls the drawing layer does not offer.</summary>
internal static class SystemGl
{
    public const string Library = "libGL.so.1";

    /// <summary>Whether the library loads and has the named call.</summary>
    public static bool Has(string call) =>
        NativeLibrary.TryLoad(Library, out var handle) && NativeLibrary.TryGetExport(handle, call, out _);
}

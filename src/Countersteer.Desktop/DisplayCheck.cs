using System.Runtime.InteropServices;

namespace Countersteer.Desktop;

/// <summary>Finds out whether a window can open at all, before the window library tries and takes the
/// process down with it.</summary>
public static partial class DisplayCheck
{
    /// <summary>Null when a display is there; otherwise what is missing, in words for the player.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wayland)
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run inside a desktop session, or with --headless)"
                : "no X display: the window needs X11 or XWayland, and DISPLAY is not set (run with --headless to play without a window)";
        try
        {
            var display = XOpenDisplay(x);
            if (display == IntPtr.Zero)
                return $"no display: DISPLAY is '{x}' but nothing answers there (run with --headless to play without a window)";
            _ = XCloseDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display: the X11 library (libX11.so.6) is not installed";
        }

        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

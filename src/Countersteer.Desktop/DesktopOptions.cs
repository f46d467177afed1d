namespace Countersteer.Desktop;

/// <summary>How the window opens.</summary>
public sealed class DesktopOptions
{
    /// <summary>The window title.</summary>
    public string Title { get; init; } = "Countersteer";

    /// <summary>Width of the window's drawing area in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Height of the window's drawing area in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Whether the player may resize the window.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Whether frames wait for the display's refresh (besides the quality's frame-rate target).</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Whether to open the audio device.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>
    /// Whether the graphics driver compares shadow depths and filters the result itself, where it can
    /// be asked to; off, the shaders do the same four-texel filter on their own, at a higher cost.
    /// </summary>
    public bool DriverShadowFilter { get; init; } = true;

    /// <summary>
    /// Whether the shadow map keeps what holds still from frame to frame and draws only what moves
    /// over it; off, the whole map is drawn every frame.
    /// </summary>
    public bool KeepStillShadows { get; init; } = true;
}

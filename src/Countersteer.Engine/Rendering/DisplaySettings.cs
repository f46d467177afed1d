namespace Countersteer.Engine.Rendering;

/// <summary>
/// What the player asked of the window: its size, fullscreen and vsync. The game writes it; the
/// window backend applies each new <see cref="Revision"/> (a headless run has nothing to apply).
/// </summary>
public sealed class DisplaySettings
{
    private static readonly (int Width, int Height)[] CommonSizes =
    {
        (960, 540), (1024, 576), (1152, 648), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160),
    };

    private readonly List<(int Width, int Height)> _sizes = new();

    /// <summary>Creates the settings at 1280×720, windowed, with vsync.</summary>
    public DisplaySettings() => RefreshSizes();

    /// <summary>Width of the window's drawing area in pixels (the monitor's mode in fullscreen).</summary>
    public int Width { get; private set; } = 1280;

    /// <summary>Height of the window's drawing area in pixels.</summary>
    public int Height { get; private set; } = 720;

    /// <summary>Whether the window covers its monitor.</summary>
    public bool Fullscreen { get; private set; }

    /// <summary>Whether frames wait for the display's refresh.</summary>
    public bool VSync { get; private set; } = true;

    /// <summary>Counts changes, so the backend applies each one once.</summary>
    public int Revision { get; private set; }

    /// <summary>The monitor's size in pixels, told by the backend (zero when unknown).</summary>
    public (int Width, int Height) MonitorSize { get; private set; }

    /// <summary>The window sizes offered: the common ones that fit the monitor, and the chosen one.</summary>
    public IReadOnlyList<(int Width, int Height)> Sizes => _sizes;

    /// <summary>The settings of a runtime, made on first use.</summary>
    public static DisplaySettings Of(Runtime runtime)
    {
        var existing = runtime.GetService<DisplaySettings>();
        if (existing is not null) return existing;
        var made = new DisplaySettings();
        runtime.SetService(made);
        return made;
    }

    /// <summary>Asks for a window size (a size below 320×200 is ignored).</summary>
    public void SetSize(int width, int height)
    {
        if (width < 320 || height < 200 || (width == Width && height == Height)) return;
        Width = width;
        Height = height;
        RefreshSizes();
        Revision++;
    }

    /// <summary>Asks for fullscreen or a window.</summary>
    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == Fullscreen) return;
        Fullscreen = fullscreen;
        Revision++;
    }

    /// <summary>Asks for vsync on or off.</summary>
    public void SetVSync(bool vsync)
    {
        if (vsync == VSync) return;
        VSync = vsync;
        Revision++;
    }

    /// <summary>Told by the backend once its window is open; narrows <see cref="Sizes"/>.</summary>
    public void SetMonitorSize(int width, int height)
    {
        MonitorSize = (Math.Max(width, 0), Math.Max(height, 0));
        RefreshSizes();
    }

    /// <summary>The offered size after the current one, wrapping to the first.</summary>
    public (int Width, int Height) NextSize()
    {
        var i = _sizes.IndexOf((Width, Height));
        return _sizes[(i + 1) % _sizes.Count];
    }

    private void RefreshSizes()
    {
        _sizes.Clear();
        foreach (var size in CommonSizes)
        {
            var fits = MonitorSize.Width <= 0 || (size.Width <= MonitorSize.Width && size.Height <= MonitorSize.Height);
            if (fits) _sizes.Add(size);
        }
        if (!_sizes.Contains((Width, Height))) _sizes.Add((Width, Height));
        _sizes.Sort();
    }
}

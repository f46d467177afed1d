namespace Countersteer.Desktop.Tests;

/// <summary>A test that needs a display; skipped with a clear message when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (DISPLAY is not set): run under xvfb-run -a -s \"-screen 0 1280x720x24\"";
    }
}

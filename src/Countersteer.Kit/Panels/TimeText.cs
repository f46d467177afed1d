using System.Globalization;

namespace Countersteer.Kit.Panels;

/// <summary>The kit's race time text: whole minutes, seconds and hundredths ("01:15:50" for 75.5 s).</summary>
public static class TimeText
{
    /// <summary>"{0:00}:{1:00}:{2:00}" of the absolute time; minutes are not wrapped into hours.</summary>
    public static string Format(float seconds)
    {
        var a = Maths.Abs(seconds);
        var whole = (int)Maths.Floor(a);
        var minutes = whole / 60;
        var secs = whole % 60;
        var hundredths = (int)((a - minutes * 60 - secs) * 100f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", minutes, secs, hundredths);
    }
}

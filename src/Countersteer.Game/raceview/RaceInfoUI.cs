using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Race;
using Countersteer.Kit.Panels;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Raceview;

/// <summary>
/// The player's lap ("1/2"), race time (in the race's time format, minutes:seconds:hundredths) and
/// place in the rating ("2/4"). The time is two labels, whole seconds and hundredths, each from a
/// table of texts made once, so the read-out allocates nothing while it counts.
/// </summary>
public sealed class RaceInfoUI : Component
{
    /// <summary>"lap/laps".</summary>
    public TextLabel? LapText;

    /// <summary>"mm:ss" of the race time.</summary>
    public TextLabel? TimeText;

    /// <summary>":hh", the hundredths of the race time.</summary>
    public TextLabel? HundredthsText;

    /// <summary>"place/cars" in the rating.</summary>
    public TextLabel? PlaceText;

    [NotCloned] private readonly string?[] _wholeSeconds = new string?[100 * 60];
    [NotCloned] private readonly NumberTexts _hundredths = new(0, 100, "\\:00");
    private int _lap = -1, _laps = -1, _place = -1, _cars = -1, _second = -1, _hundredth = -1;

    /// <summary>The lap read-out.</summary>
    public static string LapLine(int lap, int laps) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", lap, laps);

    /// <summary>The place read-out.</summary>
    public static string PlaceLine(int place, int cars) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", place, cars);

    protected override void OnFrame()
    {
        if (GameController.Instance is not DriftController drift || drift.PlayerCarStatistics is not { } player) return;
        var laps = drift.PositioningSystem?.LapsCount ?? Kit.RaceLaunchParams.LapsCount;
        var lap = Math.Min(player.Progress.CurrentLap, laps);
        if (lap != _lap || laps != _laps)
        {
            (_lap, _laps) = (lap, laps);
            Set(LapText, LapLine(lap, laps));
        }
        var cars = drift.AllCarsStatistics;
        var place = PlaceOf(cars, player);
        if (place != _place || cars.Count != _cars)
        {
            (_place, _cars) = (place, cars.Count);
            Set(PlaceText, PlaceLine(place, cars.Count));
        }
        ShowTime(player.RaceTime);
    }

    /// <summary>The player's place (from 1) in the rating, which is ordered by score.</summary>
    public static int PlaceOf(IReadOnlyList<DriftStats> cars, DriftStats player)
    {
        for (var i = 0; i < cars.Count; i++)
            if (cars[i] == player) return i + 1;
        return cars.Count;
    }

    private void ShowTime(float seconds)
    {
        // The same split as the race's time text: whole seconds, then truncated hundredths.
        var a = Maths.Abs(seconds);
        var whole = (int)Maths.Floor(a);
        var hundredths = Math.Clamp((int)((a - whole) * 100f), 0, 99);
        if (whole != _second)
        {
            _second = whole;
            Set(TimeText, WholeSeconds(whole));
        }
        if (hundredths != _hundredth)
        {
            _hundredth = hundredths;
            Set(HundredthsText, _hundredths.Get(hundredths));
        }
    }

    private string WholeSeconds(int whole)
    {
        if (whole >= _wholeSeconds.Length) return Format(whole);
        return _wholeSeconds[whole] ??= Format(whole);
    }

    private static string Format(int whole) => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", whole / 60, whole % 60);

    private static void Set(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}

using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Race;

namespace Countersteer.Game.Raceview;

/// <summary>
/// A small race read-out (speed, gear, the running drift and the total) until the full HUD exists.
/// Texts change only when their numbers do; speeds come from a table, so a frame allocates nothing.
/// </summary>
public sealed class RaceHudLite : Component
{
    public TextLabel? Speed;
    public TextLabel? Drift;

    private static readonly string[] SpeedTexts = Enumerable.Range(0, 500).Select(i => i.ToString("000", CultureInfo.InvariantCulture)).ToArray();
    private int _speed = -1;
    private int _current = -1;
    private int _total = -1;
    private int _multiplier = -1;

    protected override void OnFrame()
    {
        var car = GameController.PlayerCar;
        if (car is null) return;
        var kmh = Math.Clamp((int)MathF.Round(car.SpeedInHour), 0, SpeedTexts.Length - 1);
        if (Speed is not null && kmh != _speed)
        {
            _speed = kmh;
            Speed.Text = SpeedTexts[kmh];
        }
        if (Drift is null || GameController.Instance is not DriftController { PlayerCarStatistics: { } stats }) return;
        var current = (int)MathF.Round(stats.CurrentScore / 10f) * 10;
        var total = (int)MathF.Round(stats.TotalScore);
        if (current == _current && total == _total && stats.Multiplier == _multiplier) return;
        _current = current;
        _total = total;
        _multiplier = stats.Multiplier;
        Drift.Text = current > 0
            ? string.Format(CultureInfo.InvariantCulture, "DRIFT {0}  x{1}\nTOTAL {2}", current, stats.Multiplier, total)
            : string.Format(CultureInfo.InvariantCulture, "TOTAL {0}", total);
    }
}

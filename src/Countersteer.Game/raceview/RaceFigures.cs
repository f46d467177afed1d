using Countersteer.Kit.Settings;

namespace Countersteer.Game.Raceview;

/// <summary>What the result screen pays and records for the local player's race.</summary>
/// <param name="TotalScore">The race's total score.</param>
/// <param name="BestScore">The race's best drift.</param>
/// <param name="RaceTime">The race's time, seconds.</param>
/// <param name="CarCaption">The car's display name, recorded with a new best score.</param>
/// <param name="Launched">Whether the menus launched the race (only then is money paid).</param>
/// <param name="Won">Whether there was at least one other car and every other car scored strictly less.</param>
/// <param name="Track">The launched track, marked completed on a win.</param>
/// <param name="MoneyMultiplier">Share of the total paid as money, in percent.</param>
/// <param name="RaceDistance">Laps × the track length, whole units.</param>
public readonly record struct RaceFigures(
    float TotalScore,
    float BestScore,
    float RaceTime,
    string CarCaption,
    bool Launched,
    bool Won,
    TrackPreset? Track,
    float MoneyMultiplier,
    int RaceDistance)
{
    /// <summary>
    /// The money paid: round((total × multiplier) × 0.01) × 100 in single precision, ties to even,
    /// so always a multiple of 100; nothing for a race the menus did not launch.
    /// </summary>
    public int Reward
    {
        get
        {
            if (!Launched) return 0;
            float share = TotalScore * MoneyMultiplier;
            float hundreds = share * 0.01f;
            return (int)Maths.Round(hundreds) * 100;
        }
    }
}

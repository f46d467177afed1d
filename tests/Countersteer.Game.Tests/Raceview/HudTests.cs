using System.Numerics;
using Countersteer.Engine.UI;
using Countersteer.Game.Race;
using Countersteer.Game.Raceview;
using Countersteer.Kit;
using Countersteer.Kit.Panels;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Tests.Raceview;

/// <summary>The HUD around the live rating and the car's read-outs: lap, time, place, the player's row, the minimap, the AI's paint.</summary>
[Collection("Game statics")]
public sealed class HudTests
{
    private static TextLabel Text(RaceViewRig rig, string name) => rig.FindNamed<TextLabel>(name);

    [Fact]
    public void LapTimeAndPlaceFollowTheRaceAndThePlayersRowIsTheHighlightedOne()
    {
        var rig = new RaceViewRig(ais: 2).Load();
        Assert.True(rig.Host.RunUntil(() => GameController.RaceIsStarted, 600));
        rig.Host.RunSeconds(2.5f);
        var drift = rig.Controller;
        var player = drift.PlayerCarStatistics!;
        var laps = drift.PositioningSystem!.LapsCount;
        Assert.Equal($"1/{laps}", Text(rig, "Lap").Text);
        // The time reads as the race's time text, split in two labels.
        Assert.Equal(TimeText.Format(player.RaceTime), Text(rig, "RaceTime").Text + Text(rig, "RaceTimeHundredths").Text);
        Assert.StartsWith("00:02", TimeText.Format(player.RaceTime));

        var others = drift.AllCarsStatistics.Where(s => s != player).ToList();
        others[0].SetTotalScore(500f);
        others[1].SetTotalScore(300f);
        player.SetTotalScore(400f);
        rig.Host.Step();
        Assert.Equal("2/3", Text(rig, "Place").Text);

        var ui = rig.Find<DriftRatingOfPlayersUI>();
        foreach (var (stats, row) in ui.PanelCarStatisticsDict)
        {
            Assert.Equal(stats == player, row.IsHighlighted);
            Assert.Equal(stats == player ? row.HighlightColor : row.NormalColor, row.Background!.Color);
        }
        Assert.NotEqual(ui.PlayerUIRef!.HighlightColor, ui.PlayerUIRef.NormalColor);

        // Past the first minute the seconds start again from 00, and the hundredths are cut, not
        // rounded: three frames in a row cover every phase of the 1/60 s frames.
        rig.Host.RunSeconds(60f);
        for (var frame = 0; frame < 3; frame++)
        {
            rig.Host.Step();
            Assert.StartsWith("01:0", Text(rig, "RaceTime").Text);
            Assert.Equal(TimeText.Format(player.RaceTime), Text(rig, "RaceTime").Text + Text(rig, "RaceTimeHundredths").Text);
        }
    }

    [Fact]
    public void RowsThatSwapNeverDrawOverEachOtherOnTheWay()
    {
        var rig = new RaceViewRig(ais: 3).Load();
        var ui = rig.Find<DriftRatingOfPlayersUI>();
        var stats = rig.Controller.AllCarsStatistics.ToList();
        var rows = stats.Select(s => ui.PanelCarStatisticsDict[s]).ToList();
        // The last climbs to the top past the other three, which each step down one place.
        stats[3].SetTotalScore(900f);
        // Each pair of rows is checked on each of 240 frames, because an overlap may last for only
        // a moment in the middle of a slide.
        var frames = 0;
        do
        {
            rig.Host.Step();
            for (var a = 0; a < rows.Count; a++)
                for (var b = a + 1; b < rows.Count; b++)
                    Assert.False(Overlap(rows[a].Rect!.AnchoredPosition, rows[b].Rect!.AnchoredPosition, rows[a].Rect!.SizeDelta),
                        $"rows {a} and {b} overlap after {frames} frames");
        } while (++frames < 240);
        // Row 3 wraps round to place 0 and the others move down one: 0 to 1, 1 to 2, 2 to 3.
        for (var i = 0; i < rows.Count; i++)
            Assert.Equal(ui.FirstPanelPosition + ui.OffsetToNextPosition * ((i + 1) % 4), rows[i].Rect!.AnchoredPosition);
    }

    /// <summary>
    /// The colour list is a private field, so it is filled by reflection; renaming the field makes
    /// GetField return null and the tests that use this helper fail.
    /// </summary>
    private static CarPreset OneColourCar(CarColorPreset colour)
    {
        var preset = new CarPreset();
        typeof(CarPreset).GetField("m_AvailibleColors", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(preset, new List<CarColorPreset> { colour });
        return preset;
    }

    /// <summary>
    /// Two rectangles of equal size overlap only if their distance is below the size on both axes.
    /// The half unit of slack lets rows touch at their edges.
    /// </summary>
    private static bool Overlap(Vector2 a, Vector2 b, Vector2 size) =>
        Math.Abs(a.X - b.X) < size.X - 0.5f && Math.Abs(a.Y - b.Y) < size.Y - 0.5f;

    [Fact]
    public void EveryCarHasADotWhereItIsOnTheMapOfTheTrack()
    {
        var rig = new RaceViewRig(ais: 2).Load();
        rig.Host.Step();
        var map = rig.Find<MinimapUI>();
        var cars = GameController.AllCars;
        // The test track is a circle of radius 60 about the origin: north at the top, east on the right.
        var places = new[] { new Vector3(0f, 0f, 60f), new Vector3(60f, 0f, 0f), new Vector3(-42.4f, 0f, -42.4f) };
        // One place for each of the three cars: the player and two AI cars.
        for (var i = 0; i < cars.Count; i++) cars[i].Transform.Position = places[i];
        rig.Host.Step();
        var centre = map.Size * 0.5f;
        var radius = (map.Size.X - 2f * map.Margin) * 0.5f;
        // Screen y grows downwards, so north is the centre minus the radius. The third car is at
        // -42.4 / 60 = -0.7067 of the radius on both world axes, which is left of and below the
        // centre on the map.
        var expected = new[] { centre - new Vector2(0f, radius), centre + new Vector2(radius, 0f), centre + new Vector2(-radius, radius) * 0.7067f };
        for (var i = 0; i < cars.Count; i++)
        {
            var dot = map.DotOf(cars[i])!;
            var rect = dot.GetComponent<RectTransform>()!;
            // The anchored position is a corner of the dot, so half its size is added to get the
            // middle that marks the car.
            var at = rect.AnchoredPosition + rect.SizeDelta * 0.5f;
            Assert.True(Vector2.Distance(expected[i], at) < 1.5f, $"car {i}: dot at {at}, expected {expected[i]}");
        }
        Assert.True(map.DotOf(GameController.PlayerCar!)!.GetComponent<RectTransform>()!.SizeDelta.X >
            map.DotOf(cars.First(c => c != GameController.PlayerCar))!.GetComponent<RectTransform>()!.SizeDelta.X);
    }

    [Fact]
    public void NoAiCarWearsThePlayersCarInThePlayersColour()
    {
        var cars = SettingsAccess.GameSettings.Cars;
        // The car needs a second colour, as the checks below use it as a paint that differs from
        // the player's.
        var car = cars.First(c => c.AvailibleColors.Count > 1);
        var other = cars.First(c => c != car);
        var mine = car.AvailibleColors[0];
        // The same car in the player's colour changes; a different colour or a different car stays.
        Assert.False(AiPaint.LooksAlike(AiPaint.Choose(car, mine, car, mine)!, mine));
        Assert.Same(car.AvailibleColors[1], AiPaint.Choose(car, car.AvailibleColors[1], car, mine));
        Assert.Same(mine, AiPaint.Choose(other, mine, car, mine));
        // A car with one colour, or greys, still gets a paint of its own.
        foreach (var grey in new[] { new CarColorPreset(new Engine.Color(0.5f, 0.5f, 0.5f), 0.5f), new CarColorPreset(new Engine.Color(0.9f, 0.2f, 0.2f), 0.4f) })
        {
            var single = OneColourCar(grey);
            Assert.False(AiPaint.LooksAlike(AiPaint.Choose(single, grey, single, grey)!, grey));
        }

        // A full field of AI cars: none looks like the player's car.
        var rig = new RaceViewRig(ais: 7).Load();
        var player = GameController.PlayerCar!;
        var template = RaceLaunchParams.PlayerCar!.CarPrefabName!;
        // AI cars of the player's model are recognised by an object name that starts with the
        // prefab's name.
        var twins = GameController.AllCars.Where(c => c != player && c.SceneObject.Name.StartsWith(template, StringComparison.Ordinal)).ToList();
        // Without at least one such car the loop below would check nothing.
        Assert.NotEmpty(twins);
        foreach (var twin in twins) Assert.False(AiPaint.LooksAlike(twin.Color!, player.Color!));
    }
}

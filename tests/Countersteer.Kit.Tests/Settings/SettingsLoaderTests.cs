/*
 * Feeds small JSON texts to SettingsLoader and checks both the settings that come out and the
 * exact error lines logged on the way. Load wraps a fragment of records in a document whose
 * Settings record points at "Game", so most tests supply Game and whatever it refers to. The log
 * and its capture are shared by the members of the class, but xUnit builds a new instance per test
 * case, so errors from one case never reach another. The last two tests need no file: they check
 * preset ids and curve evaluation directly.
 */
using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Kit.Settings;
using SettingsRoot = Countersteer.Kit.Settings.Settings;

namespace Countersteer.Kit.Tests.Settings;

public sealed class SettingsLoaderTests : IDisposable
{
    private readonly Log _log = new();
    private readonly LogCapture _capture;

    public SettingsLoaderTests() => _capture = new LogCapture(_log);

    public void Dispose() => _capture.Dispose();

    /// <summary>
    /// Takes the inside of a JSON object, not a whole one: comma-separated members without outer
    /// braces. The fragment has to define "Game", because the Settings record names it as its game
    /// settings.
    /// </summary>
    private SettingsRoot Load(string records) => SettingsLoader.Load(
        "{ \"Settings\": { \"type\": \"Settings\", \"m_GameSettings\": \"Game\" }, " + records + " }", _log, null);

    [Theory]
    [InlineData("\"m_LapsCount\": 2, \"m_Laps\": 5", "Settings: T.m_Laps: a TrackPreset has no such field")]
    [InlineData("\"m_LapsCount\": 2, \"m_AIsCount\": \"many\"", "Settings: T.m_AIsCount: expected a whole number")]
    [InlineData("\"m_LapsCount\": 2, \"Unlock\": \"Free\"", "Settings: T.Unlock: expected one of Unlocked, UnlockByMoney, UnlockByTrackComleted")]
    [InlineData("\"m_LapsCount\": 2, \"m_RegimeSettings\": \"Nowhere\"", "Settings: T.m_RegimeSettings: names 'Nowhere', which is not a record of the file")]
    [InlineData("\"m_LapsCount\": 2, \"m_RegimeSettings\": \"Game\"", "Settings: T.m_RegimeSettings: names 'Game', a GameSettings, where a RegimeSettings is expected")]
    [InlineData("\"m_LapsCount\": 2, \"Name\": \"Other\"", "Settings: T.Name: a TrackPreset has no such field")]
    public void ABadFieldIsOneErrorLineAndTheRestStillLoads(string trackFields, string error)
    {
        // The fields under test are spliced into track T, which Game lists, so a bad field can be
        // seen not to cost the track its place in the list.
        var settings = Load($"\"Game\": {{ \"type\": \"GameSettings\", \"m_Tracks\": [ \"T\" ] }}, \"T\": {{ \"type\": \"TrackPreset\", {trackFields} }}");

        Assert.Equal(new[] { error }, _capture.Texts(LogLevel.Error));
        var track = Assert.Single(settings.GameSettings.Tracks);
        // The name T comes from the record's key, and 2 from the good field beside the bad one.
        // The 3 is the default AI count, which also survives the row where m_AIsCount is "many".
        Assert.Equal(("T", 2, 3), (track.Name, track.LapsCount, track.AIsCount));
    }

    [Fact]
    public void BadRecordsAndListEntriesAreLeftOut()
    {
        var settings = Load("""
            "Game": { "type": "GameSettings", "m_Cars": [ "A", "Ghost", "B" ], "m_Tracks": [ "X" ] },
            "A": { "type": "CarPreset" },
            "B": { "type": "CarPreset" },
            "X": { "type": "System.IO.File" }
            """);

        // Ghost is dropped and the list closes up, so B moves from index 1 of the result's source
        // gap to directly after A, with order kept.
        Assert.Equal(new[] { "A", "B" }, settings.GameSettings.Cars.Select(c => c.Name));
        Assert.Empty(settings.GameSettings.Tracks);
        // The order matters here. X is declared last yet its type error comes first, so record
        // types are checked before references are resolved, and the empty track list is noticed
        // after its entries were dropped. The index in m_Cars[1] is the position in the file's
        // list, not in the shortened result.
        Assert.Equal(new[]
        {
            "Settings: X: unknown record type \"System.IO.File\"",
            "Settings: Game.m_Cars[1]: names 'Ghost', which is not a record of the file",
            "Settings: Game.m_Tracks[0]: names 'X', which is not a record of the file",
            "Settings: Game.m_Tracks: no tracks: there is nothing to race",
        }, _capture.Texts(LogLevel.Error));
    }

    [Fact]
    public void NamedRecordsAreSharedAndInlineOnesAreTheirOwn()
    {
        var settings = Load("""
            "Game": { "type": "GameSettings", "m_Cars": [ "A", "B" ] },
            "A": { "type": "CarPreset", "m_AvailibleColors": [ "Red", { "m_Color": [ 0, 0.5, 1 ] } ] },
            "B": { "type": "CarPreset", "m_AvailibleColors": [ "Red" ], "m_CarConfig": { "GearsRatio": [ 3, 2, 1 ], "DriveType": 0 } },
            "Red": { "type": "CarColorPreset", "m_Color": "#FF000080", "m_Smoothness": 0.25 }
            """);

        var (a, b) = (settings.GameSettings.Cars[0], settings.GameSettings.Cars[1]);
        // Both cars name "Red", so they must hold the very same object; equal copies would fail
        // this.
        Assert.Same(a.AvailibleColors[0], b.AvailibleColors[0]);
        // The last two hex digits are alpha: 80 is 128, so 128 / 255, about 0.502. The inline
        // colour gives three numbers and gets alpha 1.
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), a.AvailibleColors[0].Color);
        Assert.Equal(new Color(0f, 0.5f, 1f, 1f), a.AvailibleColors[1].Color);
        Assert.Equal(new[] { 3f, 2f, 1f }, b.CarConfig.GearsRatio);
        Assert.Equal(Countersteer.Kit.Settings.DriveType.AWD, b.CarConfig.DriveType);
        // Game has no m_Tracks at all and that logs nothing, unlike a list that ends up empty
        // because its entries were dropped.
        Assert.Empty(_capture.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[ 1, 2 ]")]
    [InlineData("{ \"Game\": { \"type\": \"GameSettings\" } }")]
    public void AnUnreadableFileGivesDefaultsAndOneErrorLine(string json)
    {
        // The three rows fail at different depths: text that does not parse, JSON whose root is an
        // array, and a valid object without a Settings record. Each must still return usable
        // defaults rather than throw.
        var settings = SettingsLoader.Load(json, _log, null);

        Assert.Single(_capture.Texts(LogLevel.Error));
        Assert.Equal("MainMenuScene", settings.GameSettings.MainMenuSceneName);
        Assert.Equal(60, settings.GraphicsSettings.TargetFPSStandalone);
    }

    /// <summary>
    /// The ids are the 32 hash bits held in a signed int. These constants have the top bit set, so
    /// they are negative as int and the cast needs unchecked to compile.
    /// </summary>
    [Theory]
    [InlineData("", unchecked((int)0x811C9DC5))]
    [InlineData("a", unchecked((int)0xE40C292C))]
    [InlineData("foobar", unchecked((int)0xBF9CF968))]
    public void PresetIdsAreTheFnv1aHashOfTheAssetName(string name, int id) =>
        Assert.Equal(id, SettingsAsset.StableId(name));

    [Fact]
    public void CurvePassesThroughItsPointsWithoutOvershootAndHoldsItsEnds()
    {
        var curve = new Curve(new[] { new CurveKey(1000, 0.5f), new CurveKey(4000, 1f), new CurveKey(6000, 1f), new CurveKey(7000, 0.6f) });

        // 0 lies before the first key and 9000 after the last, so the end values 0.5 and 0.6 are
        // held, not extrapolated.
        Assert.Equal(0.5f, curve.Evaluate(0f));
        Assert.Equal(1f, curve.Evaluate(4000f), 5);
        Assert.Equal(0.6f, curve.Evaluate(9000f));
        // Samples every 50 from 1000 to 7000, both ends included. A smooth curve that swung past
        // its keys would rise above 1 around the 4000 to 6000 plateau and fail.
        for (var rpm = 1000f; rpm <= 7000f; rpm += 50f) Assert.InRange(curve.Evaluate(rpm), 0.5f, 1f);
        Assert.Equal(1f, curve.Evaluate(5000f), 5); // flat between equal points
    }
}

/*
 * Checks the records that the settings loader builds, both those of the shipped file and the
 * defaults a record has when its JSON leaves fields out. A test first makes a KitRig, with no
 * argument for the shipped content or with JSON text for a small made-up file, and then reads
 * records through the static SettingsAccess. The rig has to come first, because SettingsAccess
 * takes no rig and answers for the one set up last. Problems met on the way are gathered as text
 * in rig.Errors, which several tests compare at the end.
 */
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Input;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Tests.Common;
using Countersteer.Net;
using Xunit.Abstractions;
using DriveType = Countersteer.Kit.Settings.DriveType;

namespace Countersteer.Kit.Tests.Settings;

/// <summary>
/// SettingsAccess is static state shared with other test classes. xUnit runs the classes of one
/// named collection one after another, so no other member of it can swap the settings in the middle
/// of a test here.
/// </summary>
[Collection("Kit statics")]
public sealed class SettingsFileTests(ITestOutputHelper output)
{
    [Fact]
    public void TheShippedFileLoadsCleanAndItsRecordsHangTogether()
    {
        var rig = new KitRig();
        var game = SettingsAccess.GameSettings;

        // Checked before the details, so that a loading problem shows up as its own message and
        // not as an odd value further down. The two name lists that follow are compared in order
        // as well as content.
        Assert.Empty(rig.Errors);
        Assert.Equal(ShippedContent.Cars, game.Cars.Select(c => c.Name));
        Assert.Equal(ShippedContent.Tracks, game.Tracks.Select(t => t.Name));
        var track = game.Tracks[0];
        Assert.Equal(("Track01", "Track01", 2, 3), (track.Name, track.SceneName, track.LapsCount, track.AIsCount));
        var regime = Assert.IsType<DriftRegimeSettings>(track.RegimeSettings);
        // Same compares references: the track, the default and the drift entry must all lead to
        // one object. Equal values in separate copies would fail.
        Assert.Same(regime, game.DefaultRegimeSettings);
        Assert.Same(regime, game.DriftRegimeSettings);
        Assert.Equal("DriftRegimeUI", regime.RegimeSceneName);
        Assert.Equal(game.Cars, regime.CarsForThisRegime);
        Assert.Same(track, Car(game, "Car03").CompleteTrackForUnlock);

        var sound = SettingsAccess.SoundSettings;
        // The `?.` turns an unresolved snapshot into a null in the list, so the failure shows
        // which of the three is missing instead of throwing.
        Assert.Equal(new[] { "Standart", "Pause", "Mute" }, new[] { sound.StandartSnapshot, sound.PauseSnapshot, sound.MuteSnapshot }.Select(s => s?.Name));
        Assert.Equal(sound.Layers.Count, sound.AudioClips.Count);
        Assert.True(MaskExtentions.LayerInMask(SettingsAccess.LayerSettings.BrakingGroundMask, 9));

        foreach (var car in game.Cars)
        {
            Assert.False(string.IsNullOrEmpty(car.CarCaption));
            Assert.True(car.AvailibleColors.Count >= 5, $"{car.Name} has {car.AvailibleColors.Count} colours");
            // Distinct drops repeats, so the counts agree only if no colour is listed twice: five
            // entries with one repeated would give 5 against 4.
            Assert.Equal(car.AvailibleColors.Count, car.AvailibleColors.Distinct().Count());
            Assert.NotNull(car.CarPrefabName);
        }
        Assert.Equal((DriveType.RWD, DriveType.RWD, DriveType.AWD),
            (Car(game, "Car01").CarConfig.DriveType, Car(game, "Car02").CarConfig.DriveType, Car(game, "Car03").CarConfig.DriveType));
        // Compares cars with each other instead of pinning numbers, so both can be retuned as long
        // as Car02 stays the stronger and the heavier.
        Assert.True(Car(game, "Car02").GetPower > Car(game, "Car01").GetPower, "the strong car has more torque than the light one");
        Assert.True(Car(game, "Car01").GetMass < Car(game, "Car02").GetMass, "the light car is lighter");
        Assert.Equal(game.Cars.Count, game.Cars.Select(c => c.CarCaption).Distinct().Count());
    }

    /// <summary>
    /// Single throws when no car or more than one has the name, so a lookup also fails on a
    /// duplicate.
    /// </summary>
    private static CarPreset Car(GameSettings game, string name) => game.Cars.Single(c => c.Name == name);

    /// <summary>
    /// A car should stand in both Game.m_Cars and Drift.m_CarsForThisRegime. Here A is in both and
    /// gives no error, B is only in the first, C only in the second and D in neither; T2 is missing
    /// from m_Tracks. C breaks two rules, so four faulty records give five messages.
    /// </summary>
    [Fact]
    public void ACarOrTrackRecordNoListNamesIsAnErrorNamingIt()
    {
        var rig = new KitRig("""
            {
              "Settings": { "type": "Settings", "m_GameSettings": "Game" },
              "Game": { "type": "GameSettings", "m_DriftRegimeSettings": "Drift", "m_Tracks": [ "T1" ], "m_Cars": [ "A", "B" ] },
              "Drift": { "type": "DriftRegimeSettings", "m_CarsForThisRegime": [ "A", "C" ] },
              "A": { "type": "CarPreset" }, "B": { "type": "CarPreset" }, "C": { "type": "CarPreset" }, "D": { "type": "CarPreset" },
              "T1": { "type": "TrackPreset" }, "T2": { "type": "TrackPreset" }
            }
            """);
        // The value is not needed; the access makes sure the settings have been loaded before the
        // errors are read.
        _ = SettingsAccess.Settings;
        // Wording and order both count: unlisted cars, then unlisted tracks, then the cars on
        // which the two lists disagree.
        Assert.Equal(new[]
        {
            "Settings: C: a car record that no list names: add it to Game.m_Cars",
            "Settings: D: a car record that no list names: add it to Game.m_Cars",
            "Settings: T2: a track record that no list names: add it to Game.m_Tracks",
            "Settings: B: listed in Game.m_Cars but not in Drift.m_CarsForThisRegime",
            "Settings: C: listed in Drift.m_CarsForThisRegime but not in Game.m_Cars",
        }, rig.Errors);
    }

    [Fact]
    public void TheShippedLocksGiveTheShopAllThreeStates()
    {
        _ = new KitRig();
        var game = SettingsAccess.GameSettings;
        // The first car and the first track are open from the start; the shop shows all three states.
        Assert.Equal((UnlockType.Unlocked, UnlockType.Unlocked), (game.Cars[0].Unlock, game.Tracks[0].Unlock));
        // Both sides are sorted, so the order of the cars does not matter. Adding a value to
        // UnlockType makes this fail until some car uses it.
        Assert.Equal(Enum.GetValues<UnlockType>().Order(), game.Cars.Select(c => c.Unlock).Distinct().Order());
        // Cars and tracks share the UnlockRule base, and the cast lets one loop hold both to the
        // same rules.
        foreach (var rule in game.Cars.Cast<UnlockRule>().Concat(game.Tracks))
        {
            switch (rule.Unlock)
            {
                case UnlockType.Unlocked:
                    // An open record may carry neither a price nor a required track, so no
                    // leftover of another lock type stays behind in the file.
                    Assert.Equal((0, (TrackPreset?)null), (rule.Price, rule.CompleteTrackForUnlock));
                    break;
                case UnlockType.UnlockByMoney:
                    // Priced like the rest of the shop: affordable after a few races, never more than the dearest car.
                    Assert.InRange(rule.Price, 5000, 15000);
                    break;
                case UnlockType.UnlockByTrackComleted:
                    // The required track must be one the player can reach through the game's list,
                    // and a track may not require itself, since it could then never be opened.
                    Assert.Contains(rule.CompleteTrackForUnlock!, game.Tracks);
                    Assert.NotSame(rule, rule.CompleteTrackForUnlock);
                    break;
            }
        }
        // Car02 sits exactly on the upper limit used above, which passes because InRange includes
        // both ends.
        Assert.Equal((15000, 12000), (Car(game, "Car02").Price, game.Tracks.Single(t => t.Name == "Track03").Price));
    }

    [Fact]
    public void EveryCarHasAPlausibleDrivetrain()
    {
        _ = new KitRig();
        foreach (var car in SettingsAccess.GameSettings.Cars)
        {
            var config = car.CarConfig;
            var gears = config.GearsRatio!;
            Assert.InRange(gears.Count, 4, 6);
            // Zip with Skip(1) pairs each gear with the next: 3, 2, 1 gives (3, 2) and (2, 1). The
            // comparison is strict, so two equal ratios in a row fail too.
            Assert.True(gears.Zip(gears.Skip(1)).All(p => p.First > p.Second), $"{car.Name}: gear ratios must fall");
            Assert.InRange(config.MainRatio, 3.5f, 4.3f);
            Assert.InRange(car.Mass, 1000f, 1600f);
            // Each step is strict except the last, where CutOffRPM may equal MaxRPM. A fresh
            // record's values fit: 700 < 4500 < 6500 < 6800 <= 7000.
            Assert.True(config.MinRPM < config.RpmToPrevGear && config.RpmToPrevGear < config.RpmToNextGear
                && config.RpmToNextGear < config.CutOffRPM && config.CutOffRPM <= config.MaxRPM, $"{car.Name}: rpm thresholds out of order");
            var curve = config.MotorTorqueFromRpmCurve!;
            // Takes 100 samples with i from 0 to 99; dividing by 99 puts the first on MinRPM and
            // the last on MaxRPM. From 700 to 7000 that is a step of about 64 rpm.
            var peak = Enumerable.Range(0, 100).Max(i => curve.Evaluate(config.MinRPM + i * (config.MaxRPM - config.MinRPM) / 99f));
            // The curve must peak at about 1; the margin leaves room for a peak that falls between
            // two samples.
            Assert.InRange(peak, 0.99f, 1.01f);
        }
    }

    [Fact]
    public void FieldsTheFileLeavesOutKeepTheirDefaults()
    {
        _ = new KitRig();
        // The drift regime is tuned in the file (a shorter start wait, an easier multiplier); the fields it leaves out keep a fresh record's values.
        var drift = SettingsAccess.GameSettings.DriftRegimeSettings!;
        // Only the first value, 0.4 against 1, and the eighth, 600 against 2000, differ from the
        // fresh record below.
        Assert.Equal((0.4f, 1f, 10f, 90f, 20f, 100f, 5, 600f, 0.008f),
            (drift.WaitDriftTime, drift.WaitEndDriftTime, drift.MinAngle, drift.MaxAngle, drift.MinSpeed,
             drift.ScorePerMeter, drift.MaxMultiplier, drift.MinScoreForIncMultiplier, drift.MoneyMultiplier));
        Assert.Equal((1f, 20f, 0.8f, 0.1f, 90f, 0.5f, 4f),
            (drift.SteerAngleChangeSpeed, drift.MinSpeedForSteerHelp, drift.HelpSteerPower, drift.AngularVelocityHelpPower,
             drift.MaxAngularVelocityHelpAngle, drift.AngularVelocityInMaxAngle, drift.AngularVelocityInMinAngle));
        // Built without the loader, so these values come from the class itself and show what an
        // omitted field falls back to.
        var fresh = new DriftRegimeSettings();
        Assert.Equal((1f, 1f, 10f, 90f, 20f, 100f, 5, 2000f, 0.008f),
            (fresh.WaitDriftTime, fresh.WaitEndDriftTime, fresh.MinAngle, fresh.MaxAngle, fresh.MinSpeed,
             fresh.ScorePerMeter, fresh.MaxMultiplier, fresh.MinScoreForIncMultiplier, fresh.MoneyMultiplier));
        Assert.Equal((1f, 20f, 0.8f, 0.1f, 90f, 0.5f, 4f),
            (fresh.SteerAngleChangeSpeed, fresh.MinSpeedForSteerHelp, fresh.HelpSteerPower, fresh.AngularVelocityHelpPower,
             fresh.MaxAngularVelocityHelpAngle, fresh.AngularVelocityInMaxAngle, fresh.AngularVelocityInMinAngle));

        var graphics = SettingsAccess.GraphicsSettings;
        Assert.Equal((60, 30, 0.05f, 60), (graphics.TargetFPSStandalone, graphics.TargetFPSMobile, graphics.TrailOffsetY, graphics.TargetFPS));

        var net = SettingsAccess.MultiplayerSettings;
        Assert.Equal(((byte)4, 3f, 20, 2f, 6f, 2f, 5f, Key.Tab, 2.3f, false),
            (net.MaxPlayersInRoom, net.WaitOtherPlayersTime, net.SecondsToEndGame, net.SlowSyncSpeed, net.FastSyncSpeed,
             net.DistanceFastSync, net.DistanceTeleport, net.ShowNickNameCode, net.NickNameY, net.EnableAiForDebug));
        Assert.Equal(4, net.NickNameColors.Count);
        // Three texts are pinned word for word; the loop after them asks only that a text exists.
        Assert.Equal("Server timeout", net.DisconnectCauseStrings[DisconnectCause.ServerTimeout]);
        Assert.Equal("Max CCU has reached, try connecting later.", net.DisconnectCauseStrings[DisconnectCause.MaxCcuReached]);
        Assert.Equal("Client timeout", net.DisconnectCauseStrings[DisconnectCause.ClientTimeout]);
        // Every way a connection can end reads as a sentence, not an enumeration name.
        foreach (var cause in Enum.GetValues<DisconnectCause>().Where(c => c is not (DisconnectCause.None or DisconnectCause.ClientRequested)))
            Assert.True(net.DisconnectCauseStrings.ContainsKey(cause), $"no text for {cause}");

        Assert.Equal(40f, SettingsAccess.SoundSettings.CollisionSoundMultiplier);
        Assert.Equal("MainMenuScene", SettingsAccess.GameSettings.MainMenuSceneName);

        var light = SettingsAccess.GameSettings.Cars[0];
        Assert.Equal((UnlockType.Unlocked, 0, (TrackPreset?)null), (light.Unlock, light.Price, light.CompleteTrackForUnlock));
        var c = light.CarConfig;
        // These eight values match what FreshRecordsCarryTheTableDefaults reads from an empty
        // record.
        Assert.Equal((true, 500f, 0.1f, 0.2f, 0.5f, 15f, 20f, 2f),
            (c.AutomaticGearBox, c.CutOffOffsetRPM, c.CutOffTime, c.ProbabilityBackfire, c.MaxForwardSlipToBlockChangeGear,
             c.RpmEngineToRpmWheelsLerpSpeed, c.TargetSpeedIfBrakingGround, c.BrakingSpeedOneWheelTime));
    }

    [Fact]
    public void FreshRecordsCarryTheTableDefaults()
    {
        var rig = new KitRig();
        var log = rig.Runtime.Log;
        // An empty object sets no field, so what comes back is purely the defaults. The loader
        // reports to this rig's log, and the last assertion shows that leaving everything out is
        // no error.
        var config = SettingsLoader.ReadRecord<CarConfig>("{}", log);
        Assert.Equal((25f, DriveType.RWD, true, 150f, (Curve?)null, 7000f, 700f, 6800f, 500f, 0.1f, 0.2f, 6500f, 4500f, 0.5f, 15f),
            (config.MaxSteerAngle, config.DriveType, config.AutomaticGearBox, config.MaxMotorTorque, config.MotorTorqueFromRpmCurve,
             config.MaxRPM, config.MinRPM, config.CutOffRPM, config.CutOffOffsetRPM, config.CutOffTime, config.ProbabilityBackfire,
             config.RpmToNextGear, config.RpmToPrevGear, config.MaxForwardSlipToBlockChangeGear, config.RpmEngineToRpmWheelsLerpSpeed));
        // With nothing in the file GearsRatio is null, as is the torque curve above, while the
        // car, track, layer and clip lists further down come back empty. Code that reads a bare
        // CarConfig has to allow for the nulls.
        Assert.Equal(((IReadOnlyList<float>?)null, 0f, 0f, 1000f, 20f, 2f),
            (config.GearsRatio, config.MainRatio, config.ReversGearRatio, config.MaxBrakeTorque, config.TargetSpeedIfBrakingGround,
             config.BrakingSpeedOneWheelTime));

        var track = SettingsLoader.ReadRecord<TrackPreset>("{}", log);
        Assert.Equal((UnlockType.Unlocked, 0, 1, 3, (string?)null, (RegimeSettings?)null),
            (track.Unlock, track.Price, track.LapsCount, track.AIsCount, track.SceneName, track.RegimeSettings));

        var regime = SettingsLoader.ReadRecord<RegimeSettings>("{}", log);
        Assert.Null(regime.RegimeSceneName);
        Assert.Empty(regime.CarsForThisRegime);

        var game = SettingsLoader.ReadRecord<GameSettings>("{}", log);
        Assert.Equal(("MainMenuScene", 0, 0), (game.MainMenuSceneName, game.Tracks.Count, game.Cars.Count));

        var sound = SettingsLoader.ReadRecord<SoundSettings>("{}", log);
        Assert.Equal((40f, 0, 0), (sound.CollisionSoundMultiplier, sound.Layers.Count, sound.AudioClips.Count));
        Assert.Null(sound.StandartSnapshot);
        Assert.Equal(LayerSet.None, SettingsLoader.ReadRecord<LayerSettings>("{}", log).BrakingGroundMask);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ContentCheckListsTheResourcesThatAreNotRegistered()
    {
        var rig = new KitRig();
        var settings = SettingsAccess.Settings;
        // Each line reads owner.field: 'name' (type), with a zero-based index for a list entry.
        // The second half of the test takes these lines apart, so a change of format breaks it.
        var before = SettingsLoader.FindMissingResources(settings);
        output.WriteLine("Resources the settings file names:");
        foreach (var line in before) output.WriteLine("  " + line);
        Assert.Contains("Car01.m_CarPrefab: 'Car01Vehicle' (SceneObject)", before);
        Assert.Contains("SoundSettings.m_AudioClips[1]: 'HitCar' (AudioClip)", before);

        // Once content registers everything under those names, the check passes.
        var fresh = new KitRig();
        foreach (var line in before)
        {
            // Splitting at the quotes leaves the name in the middle: "Car01.m_CarPrefab:
            // 'Car01Vehicle' (SceneObject)" gives Car01Vehicle at index 1.
            var name = line.Split('\'')[1];
            // The type at the end of the line decides what to register; a plain object stands in
            // for the remaining types.
            object asset = line.EndsWith("(AudioClip)", StringComparison.Ordinal) ? ClipGenerator.Click(name)
                : line.EndsWith("(SceneObject)", StringComparison.Ordinal) ? new SceneObject(name) : new object();
            fresh.Runtime.Resources.Register(name, () => asset);
        }
        // Reads the settings again instead of using the variable from above, which belongs to the
        // first rig, where nothing was registered.
        Assert.Empty(SettingsLoader.FindMissingResources(SettingsAccess.Settings));
        Assert.Equal("Car01Vehicle", SettingsAccess.GameSettings.Cars[0].CarPrefab!.Name);
        Assert.Empty(fresh.Errors);
        Assert.NotEmpty(rig.Errors); // the first run looked up names nobody had registered
    }
}

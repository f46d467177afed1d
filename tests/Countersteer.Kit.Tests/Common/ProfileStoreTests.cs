/*
 * Checks how the player's profile is kept in preferences: nickname, money, records, car colours,
 * and bought or completed flags. The tests write through the static ProfileStore and look at the
 * raw preferences beneath it, which pins the key names and stored forms that existing profiles
 * depend on. Several also read RaceLaunchParams, which takes the player's name and colour from the
 * same store. The small shop settings give known cars, colours and a track.
 */
using System.Text.RegularExpressions;
using Countersteer.Engine;
using Countersteer.Kit.Settings;

namespace Countersteer.Kit.Tests.Common;

[Collection("Kit statics")]
public sealed class ProfileStoreTests
{
    private readonly KitRig _rig = new(Fixtures.Shop);

    /// <summary>
    /// Looks a car up by its preset name; Single throws if the name is missing or appears twice.
    /// </summary>
    private CarPreset Car(string name) => SettingsAccess.GameSettings.Cars.Single(c => c.Name == name);

    [Fact]
    public void FirstNicknameReadStoresAGeneratedNameThatLaterReadsReturn()
    {
        var first = ProfileStore.NickName;

        var match = Regex.Match(first, @"^Player (\d+)$");
        Assert.True(match.Success, first);
        Assert.InRange(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 0, 99998);
        Assert.Equal(first, _rig.Runtime.Preferences.GetString(C.NickName));
        // The name is random, so getting the same one again shows that the first read stored it.
        Assert.Equal(first, ProfileStore.NickName);
        Assert.Equal(first, RaceLaunchParams.PlayerName);

        // An empty name is ignored and the former one stays.
        ProfileStore.NickName = "";
        Assert.Equal(first, ProfileStore.NickName);
        ProfileStore.NickName = "Ana";
        Assert.Equal("Ana", RaceLaunchParams.PlayerName);
    }

    [Fact]
    public void MoneyWriteNotifiesBeforeStoringAndNotWhenEqual()
    {
        var seen = new List<(int Notified, int StoredThen)>();
        // The handler records the new amount together with what the preferences hold at that
        // moment, which exposes the order of notifying and storing.
        void OnChanged(int money) => seen.Add((money, _rig.Runtime.Preferences.GetInt(C.Money)));
        ProfileStore.OnMoneyChanged += OnChanged;
        try
        {
            ProfileStore.Money = 300;
            ProfileStore.Money = 300;
            ProfileStore.Money = 120;
        }
        finally
        {
            ProfileStore.OnMoneyChanged -= OnChanged;
        }

        // Writing 300 is announced while 0 is still stored, and 120 while 300 is. The repeated 300
        // leaves no entry because the value did not change.
        Assert.Equal(new[] { (300, 0), (120, 300) }, seen);
        Assert.Equal(120, ProfileStore.Money);
    }

    [Fact]
    public void RecordsStartAtTheirDefaults()
    {
        Assert.Equal((0, 0, 0, "--", 0f, 0f),
            (ProfileStore.Money, ProfileStore.TotalScore, ProfileStore.BestScore, ProfileStore.BestScoreCar,
             ProfileStore.RaceTime, ProfileStore.TotalDistance));
    }

    [Fact]
    public void ColorChoiceIsStoredAsTheIndexOfTheEqualEntry()
    {
        var car = Car("Free");
        Assert.Same(car.AvailibleColors[0], ProfileStore.GetCarColor(car)); // never written: the first colour

        ProfileStore.SetCarColor(car, new CarColorPreset(new Color(0f, 1f, 0f, 1f), 0.2f)); // equal to entry 2, not the same object

        // The key is "cci_" followed by the car's name. The stored 2 is found by comparing colour
        // and smoothness, and reading it back gives the car's own entry, not the object passed in.
        Assert.Equal(2, _rig.Runtime.Preferences.GetInt("cci_Free", -1));
        Assert.Equal(2, ProfileStore.GetCarColorIndex(car));
        Assert.Same(car.AvailibleColors[2], ProfileStore.GetCarColor(car));
        RaceLaunchParams.PlayerCar = car;
        Assert.Same(car.AvailibleColors[2], RaceLaunchParams.SelectedColor);
    }

    [Fact]
    public void ColorNotOfTheCarOrAStaleIndexFallsBackSafely()
    {
        var car = Car("Free");
        ProfileStore.SetCarColor(car, new CarColorPreset(new Color(0.3f, 0.3f, 0.3f, 0.3f), 0.3f));
        // A colour the car does not offer is logged as one error and leaves the preferences
        // untouched.
        Assert.False(_rig.Runtime.Preferences.HasKey("cci_Free"));
        Assert.Single(_rig.Errors);

        _rig.Runtime.Preferences.SetInt("cci_Free", 7); // the car had more colours in an older version
        // Index 7 lies beyond the three colours, so the first is returned; a car with no colours
        // has nothing to fall back on and gives null.
        Assert.Same(car.AvailibleColors[0], ProfileStore.GetCarColor(car));
        Assert.Null(ProfileStore.GetCarColor(Car("Shop"))); // a car without colours
    }

    [Fact]
    public void BoughtAndCompletedFlagsUseThePresetIdKeys()
    {
        var shop = Car("Shop");
        var track = SettingsAccess.GameSettings.Tracks[0];
        ProfileStore.SetObjectAsBought(shop);
        ProfileStore.SetTrackAsComplited(track);

        var prefs = _rig.Runtime.Preferences;
        // The keys are built from the stable id of the preset's name. Their spelling, "Comleted"
        // included, must stay as it is, or flags in existing profiles would no longer be found.
        Assert.True(prefs.HasKey($"{SettingsAsset.StableId("Shop")}_Bought"));
        Assert.True(prefs.HasKey($"{SettingsAsset.StableId("T1")}_Comleted"));
        Assert.True(ProfileStore.ObjectIsBought(shop));
        Assert.False(ProfileStore.ObjectIsBought(Car("Earned")));
        Assert.True(ProfileStore.TrackIsComplited(track));
    }
}

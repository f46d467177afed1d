/*
 * Checks how a preset's lock, the player's money and the stored marks together decide IsUnlocked,
 * CanUnlock and the outcome of TryUnlock. Each test takes a car by name from the shop fixture,
 * sets up ProfileStore and reads the preset back. xUnit creates the class anew for each case, so
 * each one starts from its own rig even though ProfileStore and SettingsAccess are static.
 */
using Countersteer.Kit.Settings;

namespace Countersteer.Kit.Tests.Common;

[Collection("Kit statics")]
public sealed class UnlockRuleTests
{
    private readonly KitRig _rig = new(Fixtures.Shop);

    private static CarPreset Car(string name) => SettingsAccess.GameSettings.Cars.Single(c => c.Name == name);

    /// <summary>
    /// The shop car costs 500, so 499 falls short and 500 is enough. CanUnlock turns false again
    /// once the car is open, and no sum opens the earned car: 100000 leaves it locked until the
    /// first track is completed.
    /// </summary>
    [Theory]
    [InlineData("Free", 0, false, false, true, false)]
    [InlineData("Shop", 499, false, false, false, false)]
    [InlineData("Shop", 500, false, false, false, true)]
    [InlineData("Shop", 0, true, false, true, false)]
    [InlineData("Earned", 100000, false, false, false, false)]
    [InlineData("Earned", 100000, false, true, true, false)]
    public void UnlockStateFollowsTheRule(string car, int money, bool bought, bool trackDone, bool unlocked, bool canUnlock)
    {
        var preset = Car(car);
        ProfileStore.Money = money;
        if (bought) ProfileStore.SetObjectAsBought(preset);
        if (trackDone) ProfileStore.SetTrackAsComplited(SettingsAccess.GameSettings.Tracks[0]);

        Assert.Equal(unlocked, preset.IsUnlocked);
        Assert.Equal(canUnlock, preset.CanUnlock);
    }

    [Fact]
    public void UnlockedPresetNeedsNoKey()
    {
        Assert.True(Car("Free").IsUnlocked);
        Assert.False(_rig.Runtime.Preferences.HasKey($"{Car("Free").InstanceId}_Bought"));
    }

    [Fact]
    public void BuyingWithExactlyThePriceLeavesNothingAndUnlocks()
    {
        var shop = Car("Shop");
        ProfileStore.Money = 500;

        Assert.True(shop.TryUnlock());
        Assert.Equal(0, ProfileStore.Money);
        Assert.True(shop.IsUnlocked);
        Assert.False(shop.CanUnlock);
    }

    [Theory]
    [InlineData("Shop", 499)]
    [InlineData("Earned", 5000)]
    [InlineData("Free", 5000)]
    public void AFailedPurchaseChangesNothing(string car, int money)
    {
        var preset = Car(car);
        ProfileStore.Money = money;
        // The free car is refused because it is already open, so the earlier state is recorded
        // instead of being taken as locked.
        var wasUnlocked = preset.IsUnlocked;

        Assert.False(preset.TryUnlock());
        Assert.Equal(money, ProfileStore.Money);
        Assert.Equal(wasUnlocked, preset.IsUnlocked);
        Assert.False(_rig.Runtime.Preferences.HasKey($"{preset.InstanceId}_Bought"));
    }

    [Fact]
    public void APurchaseStoresTheBoughtMarkBeforeItTakesTheMoney()
    {
        var shop = Car("Shop");
        ProfileStore.Money = 800;
        // Stays null if no notification arrives, and Assert.True fails on null as well as on
        // false.
        bool? boughtWhenMoneyChanged = null;
        void Watch(int _) => boughtWhenMoneyChanged = _rig.Runtime.Preferences.HasKey($"{shop.InstanceId}_Bought");
        ProfileStore.OnMoneyChanged += Watch;
        try
        {
            Assert.True(shop.TryUnlock());
        }
        finally
        {
            // The event is static: a handler left behind by a failed assertion would go on running
            // in later tests.
            ProfileStore.OnMoneyChanged -= Watch;
        }

        // Money is written after its notification; by then the mark must already be stored.
        Assert.True(boughtWhenMoneyChanged);
        Assert.Equal(300, ProfileStore.Money);
    }
}

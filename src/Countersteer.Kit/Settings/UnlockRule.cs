namespace Countersteer.Kit.Settings;

/// <summary>A car or track the player may have to unlock: always available, bought, or earned by completing a track.</summary>
public abstract class UnlockRule : SettingsAsset
{
    /// <summary>How the preset becomes available.</summary>
    public UnlockType Unlock { get; private set; } = UnlockType.Unlocked;

    /// <summary>Money needed when <see cref="Unlock"/> is <see cref="UnlockType.UnlockByMoney"/>.</summary>
    public int Price { get; private set; }

    /// <summary>Track whose completion unlocks the preset when <see cref="Unlock"/> is <see cref="UnlockType.UnlockByTrackComleted"/>.</summary>
    public TrackPreset? CompleteTrackForUnlock { get; private set; }

    /// <summary>Whether the player may use the preset now.</summary>
    public bool IsUnlocked => Unlock switch
    {
        UnlockType.UnlockByTrackComleted => ProfileStore.TrackIsComplited(CompleteTrackForUnlock),
        UnlockType.UnlockByMoney => ProfileStore.ObjectIsBought(this),
        _ => true,
    };

    /// <summary>Whether the player can buy the preset now: a money preset and enough money.</summary>
    public bool CanUnlock => Unlock == UnlockType.UnlockByMoney && ProfileStore.Money >= Price;

    /// <summary>
    /// Buys the preset when <see cref="CanUnlock"/>; otherwise changes nothing and returns false.
    /// The bought mark is stored before the money is taken: each write is durable on its own, and a
    /// crash between the two must not leave the player without both the money and the car.
    /// </summary>
    public bool TryUnlock()
    {
        if (!CanUnlock) return false;
        var money = ProfileStore.Money;
        ProfileStore.SetObjectAsBought(this);
        ProfileStore.Money = money - Price;
        return true;
    }
}

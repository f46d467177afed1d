using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Ads;

/// <summary>Shows the two currencies that bonus videos pay ("Monedas" and "Gemas"), kept live.</summary>
public sealed class RewardCounters : Component
{
    [NotCloned] private int _coins = -1;
    [NotCloned] private int _gems = -1;

    /// <summary>The label written.</summary>
    public TextLabel? Label;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var prefs = Runtime.Preferences;
        var coins = prefs.GetInt(C.MonedasPrefName);
        var gems = prefs.GetInt(C.GemasPrefName);
        if (coins == _coins && gems == _gems || Label is null) return;
        _coins = coins;
        _gems = gems;
        // Only when a counter changes, so a steady frame allocates nothing.
        Label.Text = string.Format(CultureInfo.InvariantCulture, "Coins {0}   Gems {1}", coins, gems);
    }
}

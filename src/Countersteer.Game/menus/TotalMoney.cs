using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Kit;

namespace Countersteer.Game.Menus;

/// <summary>
/// The player's money, kept live through the profile's change event, shown on every window opened
/// over the main window and hidden on the main window itself (and on the shops, which show it themselves).
/// </summary>
public sealed class TotalMoney : Component
{
    /// <summary>The money label; its object is the one shown and hidden.</summary>
    public TextLabel? TotalMoneyText;

    /// <summary>Where the label sits (its backing, when it has one); shown and hidden with the label.</summary>
    public SceneObject? Holder;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        ProfileStore.OnMoneyChanged += SetMoney;
        SetMoney(ProfileStore.Money);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // A shop window shows the money in its own bar; a tall window would have it drawn over it.
        var shown = WindowsController.Instance?.HasWindowsHistory == true && !HiddenOverShops.BarIsCovered;
        var obj = Holder ?? TotalMoneyText?.SceneObject;
        if (obj is not null && obj.ActiveSelf != shown) obj.SetActive(shown);
    }

    /// <inheritdoc />
    protected override void OnDestroying() => ProfileStore.OnMoneyChanged -= SetMoney;

    private void SetMoney(int money)
    {
        if (TotalMoneyText is not null) TotalMoneyText.Text = string.Format(CultureInfo.InvariantCulture, "${0}", money);
    }
}

using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Kit;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Menus;

/// <summary>
/// A window whose one action button follows the lock state of a car or track: select it when it
/// is unlocked, buy it for its price, or wait until the track that unlocks it is completed. Things
/// to be aware of: the button's run-time listeners belong to this window (every refresh replaces
/// them); a money lock is not looked at again when the money changes while the same content is on show.
/// </summary>
public class WindowWithShopLogic : WindowWithShowHideAnimators
{
    /// <summary>Shown while the content is locked in any way.</summary>
    public SceneObject? LockedHolder;

    /// <summary>Shown for content bought with money.</summary>
    public SceneObject? PriceHolder;

    /// <summary>The price, "${0}".</summary>
    public TextLabel? PriceText;

    /// <summary>Shown for content unlocked by completing a track.</summary>
    public SceneObject? CompleteTrackHolder;

    /// <summary>The caption of the track to complete.</summary>
    public TextLabel? CompleteTrackText;

    /// <summary>The button's look when the content is unlocked.</summary>
    public ButtonState UnlockedState = new("Select", ButtonColors.Default);

    /// <summary>The button's look when the content is for sale.</summary>
    public ButtonState MoneyLockState = new("Buy", ButtonColors.Default);

    /// <summary>The button's look when a track must be completed first.</summary>
    public ButtonState TrackLockState = new("Locked", ButtonColors.Default);

    /// <summary>The window's one action button (set by the scene builder).</summary>
    public Button? SelectButton;

    /// <summary>The action button's caption.</summary>
    public TextLabel? ButtonText;

    /// <summary>The player's money, shown beside the shop ("${0}"); optional.</summary>
    public TextLabel? MoneyText;

    /// <summary>Sets the holders, texts and the action button from the content's lock state.</summary>
    protected void RefreshButtonState(UnlockRule lockContent)
    {
        PriceHolder?.SetActive(false);
        CompleteTrackHolder?.SetActive(false);
        ShowMoney();
        if (lockContent.IsUnlocked)
        {
            LockedHolder?.SetActive(false);
            SetButtonState(UnlockedState, OnSelect);
            SetInteractable(true);
            OnButtonStateRefreshed(lockContent);
            return;
        }
        LockedHolder?.SetActive(true);
        if (lockContent.Unlock != UnlockType.UnlockByMoney)
        {
            CompleteTrackHolder?.SetActive(true);
            if (CompleteTrackText is not null) CompleteTrackText.Text = lockContent.CompleteTrackForUnlock?.TrackName ?? "";
            SetButtonState(TrackLockState, null);
            SetInteractable(false);
            OnButtonStateRefreshed(lockContent);
            return;
        }
        PriceHolder?.SetActive(true);
        if (PriceText is not null) PriceText.Text = FormatMoney(lockContent.Price);
        SetInteractable(lockContent.CanUnlock);
        SetButtonState(MoneyLockState, () =>
        {
            if (lockContent.TryUnlock()) RefreshButtonState(lockContent);
        });
        OnButtonStateRefreshed(lockContent);
    }

    /// <summary>Runs after every refresh of the button, a purchase's included (a list can update its rows here).</summary>
    protected virtual void OnButtonStateRefreshed(UnlockRule lockContent)
    {
    }

    /// <summary>What selecting unlocked content does.</summary>
    protected virtual void OnSelect()
    {
    }

    /// <summary>Writes the player's money into <see cref="MoneyText"/>.</summary>
    protected void ShowMoney()
    {
        if (MoneyText is not null) MoneyText.Text = FormatMoney(ProfileStore.Money);
    }

    /// <summary>Money as the game shows it: "${0}".</summary>
    public static string FormatMoney(int money) => string.Format(CultureInfo.InvariantCulture, "${0}", money);

    private void SetButtonState(ButtonState state, Action? onClickAction)
    {
        if (SelectButton is null) return;
        SelectButton.RemoveAllListeners();
        if (onClickAction is not null) SelectButton.AddListener(onClickAction);
        SelectButton.Colors = state.ColorBlock;
        if (ButtonText is not null) ButtonText.Text = state.ButtonStr;
    }

    private void SetInteractable(bool interactable)
    {
        if (SelectButton is not null) SelectButton.Interactable = interactable;
    }
}

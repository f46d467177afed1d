using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Kit;
using Countersteer.Game.Menus;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Multiplayer;

/// <summary>The dialog in which the player sets the nick name other players see; it opens by itself on the very first start.</summary>
public sealed class ChangeNickName : SingleInstance<ChangeNickName>
{
    public SceneObject? Holder;
    public Button? ApplyButton;
    public Button? CancelButton;
    public TextField? InputField;

    protected override void OnInstanceCreated()
    {
        // The service refuses longer names, and every connect would fail with one.
        if (InputField is not null) InputField.CharacterLimit = MaxLength;
        if (!Prefs.HasKey(C.NickName)) Show();
        else Holder?.SetActive(false);
        ApplyButton?.AddListener(OnApplyNickname);
        CancelButton?.AddListener(OnCancel);
    }

    /// <summary>Longest nick name the dialog takes, in characters.</summary>
    public const int MaxLength = ProfileStore.NickNameMaxLength;

    private static Countersteer.Engine.Storage.Preferences Prefs => KitContext.Runtime.Preferences;

    /// <summary>Shows the dialog with the stored nick name.</summary>
    public void Show()
    {
        if (InputField is not null) InputField.Text = ProfileStore.NickName;
        Holder?.SetActive(true);
    }

    private void OnApplyNickname()
    {
        var name = InputField?.Text.Trim() ?? "";
        if (ProfileStore.NickNameProblem(name) is { } problem)
        {
            MessageBox.Show(problem);
            return;
        }
        ProfileStore.NickName = name;
        Holder?.SetActive(false);
    }

    private void OnCancel() => Holder?.SetActive(false);
}

/*
 * Checks two ways the menu reports trouble with the player's data, both through a MessageBox over
 * the real main menu: a nickname that is refused, and a profile that fails to save. Both read
 * ProfileStore, which is static, so the tests belong to the one-at-a-time collection.
 */
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Countersteer.Game.Multiplayer;
using Countersteer.Kit;

namespace Countersteer.Game.Tests.Menus;

[Collection("Game statics")]
public sealed class PlayerDataTests
{
    /// <summary>
    /// U+2028 is a line separator that char.IsControl does not report, so the dialog's check has to
    /// cover more than that method.
    /// </summary>
    [Theory]
    [InlineData("Eve\tINFO", "A nick name cannot hold control characters (tabs, line breaks and the like).")]
    [InlineData("Eve\u2028INFO", "A nick name cannot hold control characters (tabs, line breaks and the like).")]
    [InlineData("   ", "A nick name cannot be empty.")]
    public void TheNickNameDialogRefusesANameTheServiceWouldNotTakeAndSaysWhy(string typed, string reason)
    {
        var rig = new MainMenuRig().Open();
        var before = ProfileStore.NickName;
        var dialog = ChangeNickName.Instance!;
        dialog.Show();
        dialog.InputField!.Text = typed;

        rig.Host.ClickOn(dialog.ApplyButton!);
        rig.Host.Step();

        Assert.Equal(reason, rig.Runtime.FindComponent<MessageBox>()!.MessageText!.Text);
        Assert.Equal(before, ProfileStore.NickName);
        Assert.True(dialog.Holder!.ActiveSelf);
    }

    [Fact]
    public void AProfileThatCannotBeSavedIsToldToThePlayerOnceInAMessageBox()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cs-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var rig = new MainMenuRig(profileFolder: folder).Open();
            // A directory on the temporary file's path makes the save fail; it is created after
            // Open, so the nickname stored there is not among the unsaved keys.
            Directory.CreateDirectory(Path.Combine(folder, Preferences.FileName + ".tmp"));

            // Two failed changes must still give a single box.
            ProfileStore.AddMoney(100);
            ProfileStore.AddMoney(100);
            rig.Host.Step();
            rig.Host.Step();

            var box = Assert.Single(rig.Runtime.FindComponents<MessageBox>());
            Assert.StartsWith("Your progress could not be saved: ", box.MessageText!.Text);
            Assert.Equal(["Money"], rig.Runtime.Preferences.UnsavedKeys);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

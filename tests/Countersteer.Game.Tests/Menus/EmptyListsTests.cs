/*
 * Checks what the main menu does when the game's settings hold an empty track list or an empty car
 * list. Each case empties one list in the settings JSON, registers that text under the settings
 * asset's name, opens the menu and presses both race buttons. One error line is expected in the
 * log, and a message box over the main window instead of a race window.
 */
using System.Text.Json.Nodes;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Countersteer.Kit;
using Countersteer.Kit.Settings;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Menus;

[Collection("Game statics")]
public sealed class EmptyListsTests
{
    // The shipped settings file with one of the game record's lists emptied.
    private static string Emptied(string text, string list)
    {
        // Comments and trailing commas have to be allowed explicitly, since the JSON parser throws
        // on both by default.
        var root = JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        foreach (var (_, record) in root)
            if (record is JsonObject o && (string?)o["type"] == "GameSettings") o[list] = new JsonArray();
        return root.ToJsonString();
    }

    [Theory]
    [InlineData("m_Tracks", "Settings: GameSettings.m_Tracks: no tracks: there is nothing to race")]
    [InlineData("m_Cars", "Settings: GameSettings.m_Cars: no cars: there is nothing to race")]
    public void AnEmptyTrackOrCarListIsOneErrorLineAndTheMenusSayThereIsNothingToRace(string list, string line)
    {
        var rig = new MainMenuRig();
        var text = Emptied(rig.Runtime.Resources.LoadText(SettingsLoader.FileName)!, list);
        rig.Runtime.Resources.Register(SettingsLoader.AssetName, () => SettingsLoader.Load(text, rig.Runtime.Log, rig.Runtime.Resources));
        // Forget comes after Register and before Open, so that the menu reads the emptied list and
        // not settings already in memory.
        SettingsAccess.Forget();
        rig.Open();
        Assert.Equal([line], rig.Host.LogCapture.Texts(LogLevel.Error));

        foreach (var button in new[] { "SingleRaceButton", "NetworkButton" })
        {
            rig.Click(button);
            rig.Host.RunSeconds(0.6f);
            Assert.Same(rig.Menu, rig.Controller.CurrentWindow);
            var box = rig.Runtime.FindComponent<MessageBox>();
            Assert.NotNull(box);
            Assert.Equal("There is nothing to race: the game's settings list no " + (list == "m_Tracks" ? "tracks." : "cars."), box.MessageText!.Text);
            rig.Host.ClickOn(box.CancelButton!);
            rig.Host.RunSeconds(0.3f);
        }
        // Checked again after both presses: raising the boxes must add no error to the one from
        // loading.
        Assert.Equal([line], rig.Host.LogCapture.Texts(LogLevel.Error));
    }
}

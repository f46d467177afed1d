using Countersteer.Kit;

namespace Countersteer.Game.Menus;

/// <summary>The question back asks on the main menu: "Yes" quits the game, "No" keeps playing.</summary>
public static class QuitConfirmation
{
    /// <summary>The question's text.</summary>
    public const string Question = "Quit the game?";

    /// <summary>Raises the question; set as the main menu's <see cref="WindowsController.MainWindowBackAction"/>.</summary>
    public static void Ask() => MessageBox.Show(Question, Quit, null, "Yes", "No");

    private static void Quit() => KitContext.Runtime.App.Quit();
}

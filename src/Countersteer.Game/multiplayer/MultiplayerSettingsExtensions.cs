using Countersteer.Game.Menus;
using Countersteer.Kit;
using Countersteer.Kit.Settings;
using Countersteer.Net;

namespace Countersteer.Game.Multiplayer;

/// <summary>The disconnect message of <see cref="MultiplayerSettings"/>.</summary>
public static class MultiplayerSettingsExtensions
{
    /// <summary>
    /// Tells the player why the connection ended, in a box with one "Close" button that then runs
    /// <paramref name="onCloseAction"/>. A disconnect this client asked for shows nothing and runs the action at once.
    /// </summary>
    public static void ShowDisconnectCause(this MultiplayerSettings settings, DisconnectCause cause, Action? onCloseAction)
    {
        if (cause == DisconnectCause.ClientRequested)
        {
            onCloseAction.SafeInvoke();
            return;
        }
        var text = settings.DisconnectCauseStrings.TryGetValue(cause, out var known) ? known : cause.ToString();
        MessageBox.Show(text, null, onCloseAction, "", "Close");
    }
}

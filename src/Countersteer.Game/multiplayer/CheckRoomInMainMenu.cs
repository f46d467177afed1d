using Countersteer.Engine;
using Countersteer.Game.Menus;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Multiplayer;

/// <summary>Back in the main menu after a network race, still in the room: reopens the lobby window on the room screen.
/// Back because the race's node went: reopens the lobby (connecting to another node) and says why.</summary>
public sealed class CheckRoomInMainMenu : Component
{
    public LobbyManager? LobbyManager;

    protected override void OnFirstFrame()
    {
        if (LobbyManager is not null && NetworkAccess.LostNodeCause is { } cause)
        {
            NetworkAccess.LostNodeCause = null;
            WindowsController.Instance?.OpenWindow(LobbyManager);
            SettingsAccess.MultiplayerSettings.ShowDisconnectCause(cause, null);
            return;
        }
        if (LobbyManager is not null && LobbyManager.InRoom) WindowsController.Instance?.OpenWindow(LobbyManager);
    }
}

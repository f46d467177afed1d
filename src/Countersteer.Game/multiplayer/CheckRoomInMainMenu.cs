using Countersteer.Engine;
using Countersteer.Game.Menus;

namespace Countersteer.Game.Multiplayer;

/// <summary>Back in the main menu after a network race, still in the room: reopens the lobby window on the room screen.</summary>
public sealed class CheckRoomInMainMenu : Component
{
    public LobbyManager? LobbyManager;

    protected override void OnFirstFrame()
    {
        if (LobbyManager is not null && LobbyManager.InRoom) WindowsController.Instance?.OpenWindow(LobbyManager);
    }
}

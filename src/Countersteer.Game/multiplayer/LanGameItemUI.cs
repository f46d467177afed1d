using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Multiplayer;

/// <summary>One service's row in the list of games on the local network; the row is a button that joins it.</summary>
public sealed class LanGameItemUI : Component
{
    public Button? OnClickButton;
    public TextLabel? NameText;
    public TextLabel? PlayersText;
    public TextLabel? RoomsText;
    public TextLabel? PingText;
}

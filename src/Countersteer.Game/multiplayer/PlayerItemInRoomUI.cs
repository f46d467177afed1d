using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Multiplayer;

/// <summary>One player's row on the room screen: nick name, chosen car, ready marker and, on the host's screen, a kick button.</summary>
public sealed class PlayerItemInRoomUI : Component
{
    public TextLabel? PlayerNickNameText;
    public TextLabel? PlayerCarText;
    public Button? KickButton;
    public SceneObject? ReadyObject;
    public SceneObject? NotReadyObject;

    /// <summary>Shows the player's state; without a kick action the kick button is hidden.</summary>
    public void UpdateProperties(string nickName, string carName, bool isReady, bool isMaster, Action? kickAction)
    {
        ReadyObject?.SetActive(isReady);
        NotReadyObject?.SetActive(!isReady);
        if (PlayerNickNameText is not null) PlayerNickNameText.Text = nickName;
        if (PlayerCarText is not null) PlayerCarText.Text = carName;
        if (KickButton is null) return;
        if (kickAction is null)
        {
            KickButton.SceneObject.SetActive(false);
            return;
        }
        KickButton.Interactable = !isMaster; // the host cannot remove itself
        KickButton.SceneObject.SetActive(true);
        KickButton.RemoveAllListeners();
        KickButton.AddListener(kickAction);
    }
}

using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Net.Client;

namespace Countersteer.Game.Multiplayer;

/// <summary>One room's row in the room list; the whole row is a button that joins the room.</summary>
public sealed class RoomItemUI : Component
{
    public UiImage? TrackIcon;
    public TextLabel? HostNickNameText;
    public TextLabel? SelectedTrackText;
    public TextLabel? PlayersText;
    public Button? OnClickButton;

    /// <summary>The room this row was made for or last showed.</summary>
    public RoomListing? Room { get; set; }

    /// <summary>Shows a room; <paramref name="onClickAction"/> becomes the row's only click listener.</summary>
    public void UpdateInfo(RoomListing room, string? trackIcon, string hostNickNameText, string selectedTrackText,
        string playersText, Action onClickAction)
    {
        Room = room;
        if (TrackIcon is not null) TrackIcon.Sprite = trackIcon;
        if (HostNickNameText is not null) HostNickNameText.Text = hostNickNameText;
        if (SelectedTrackText is not null) SelectedTrackText.Text = selectedTrackText;
        if (PlayersText is not null) PlayersText.Text = playersText;
        if (OnClickButton is null) return;
        OnClickButton.RemoveAllListeners();
        OnClickButton.AddListener(onClickAction);
    }
}

using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Kit.Settings;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;

namespace Countersteer.Game.Multiplayer;

/// <summary>
/// The lobby's list of open rooms: one row per room, updated from the service's changed-rooms
/// updates, and the button that creates a room. Rows are reused and hidden, never destroyed.
/// </summary>
public sealed class RoomListUI : Component
{
    public RoomItemUI? RoomItemUIRef;
    public Button? CreateRoomButton;

    /// <summary>Every row ever made, in creation order.</summary>
    [NotCloned] public List<RoomItemUI> RoomItems = new();

    protected override void OnFirstFrame()
    {
        CreateRoomButton?.AddListener(CreateRoom);
        RoomItemUIRef?.SceneObject.SetActive(false);
        if (CreateRoomButton is not null) CreateRoomButton.Interactable = false;
    }

    protected override void OnFrame()
    {
        if (CreateRoomButton is null) return;
        var client = NetworkAccess.Client;
        CreateRoomButton.Interactable = client is { IsReady: true, InLobby: true };
    }

    /// <summary>Creates a room named by a new GUID on the first track; the service puts its creator in it.</summary>
    public void CreateRoom()
    {
        var client = NetworkAccess.Client;
        var tracks = SettingsAccess.GameSettings.Tracks;
        if (client is null || tracks.Count == 0) return;
        var options = new RoomOptions
        {
            Visible = true,
            Open = true,
            MaxPlayers = SettingsAccess.MultiplayerSettings.MaxPlayersInRoom,
            Properties = PropertyTable.Of(C.RoomCreator, client.NickName, C.TrackName, tracks[0].TrackName ?? ""),
            LobbyKeys = [C.RoomCreator, C.TrackName],
        };
        client.CreateRoom(Guid.NewGuid().ToString(), options);
    }

    /// <summary>Applies a list of changed rooms to the rows.</summary>
    public void OnRoomListUpdate(IReadOnlyList<RoomListing> roomList)
    {
        foreach (var room in roomList)
        {
            var row = FindRow(room.Name) ?? CreateRow(room);
            if (row is null) continue;
            var props = room.Properties;
            if (props is null || !room.IsOpen || !props.TryGet<string>(C.RoomCreator, out var host)
                || !props.TryGet<string>(C.TrackName, out var trackName))
            {
                row.SceneObject.SetActive(false);
                continue;
            }
            var track = FindTrack(trackName);
            if (track is null)
            {
                Log.Warning($"Room {room.Name} races track '{trackName}', which this game does not have; not listed");
                row.SceneObject.SetActive(false);
                continue;
            }
            var name = room.Name;
            var players = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", room.PlayerCount, room.MaxPlayers);
            row.UpdateInfo(room, track.TrackIconName, host, track.TrackName ?? "", players, () => NetworkAccess.Client?.JoinRoom(name));
            row.SceneObject.SetActive(true);
        }
    }

    /// <summary>The first track preset called <paramref name="trackName"/>, or null.</summary>
    public static TrackPreset? FindTrack(string? trackName)
    {
        foreach (var track in SettingsAccess.GameSettings.Tracks)
            if (track.TrackName == trackName) return track;
        return null;
    }

    private RoomItemUI? FindRow(string name)
    {
        foreach (var row in RoomItems)
            if (row.Room?.Name == name) return row;
        return null;
    }

    private RoomItemUI? CreateRow(RoomListing room)
    {
        if (RoomItemUIRef is null) return null;
        var parent = RoomItemUIRef.SceneObject.Transform.Parent?.SceneObject;
        var row = Runtime.Instantiate(RoomItemUIRef.SceneObject, parent).GetComponent<RoomItemUI>()!;
        row.Room = room;
        RoomItems.Add(row);
        return row;
    }
}

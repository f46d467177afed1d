using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;

namespace Countersteer.Game.Multiplayer;

/// <summary>Lays out the lobby window (room list and room screen) and the nick name dialog.</summary>
public static class LobbyScreen
{
    private const float Width = 1000f;
    private const float Height = 620f;
    private const float RowHeight = 56f;

    /// <summary>Builds the lobby window, hidden, under <paramref name="canvas"/>.</summary>
    public static LobbyManager Build(SceneObject canvas)
    {
        var lobby = WindowFactory.CreateWindow<LobbyManager>(canvas, "LobbyWindow");
        Widgets.Panel(lobby.SceneObject, "Backing", PanelStyle.Backdrop, at: Place.Fill());
        var window = Widgets.Window(lobby.SceneObject, "NETWORK RACE", Width, Height);
        var back = Widgets.Button(window, "LobbyBackButton", "Back", textSize: TextSize.Small, at: Place.TopLeft(x: 20f, y: 24f, width: 120f, height: 44f));
        back.AddBuiltInListener(static () => WindowsController.Instance?.OnBack(false));
        lobby.RoomListHolder = BuildRoomList(window);
        lobby.InRoomHolder = BuildRoom(window);
        lobby.SceneObject.SetActive(false);
        return lobby;
    }

    /// <summary>Builds the nick name dialog under <paramref name="canvas"/>.</summary>
    public static ChangeNickName BuildNickNameDialog(SceneObject canvas)
    {
        var holder = Widgets.Panel(canvas, "NickNameDialog", PanelStyle.Scrim, at: Place.Fill()).SceneObject;
        var window = Widgets.Window(holder, "YOUR NICK NAME", 620f, 300f);
        var dialog = canvas.AddComponent<ChangeNickName>();
        dialog.Holder = holder;
        dialog.InputField = UiFactory.CreateTextField(window, "NickNameField", "Nick name", TextSize.Value);
        Place.Top(x: 0f, y: 100f, width: 500f, height: 60f).ApplyTo(dialog.InputField.Rect());
        dialog.ApplyButton = Widgets.Button(window, "NickNameApply", "Apply", at: Place.Bottom(x: -120f, y: -28f, width: 200f, height: 60f));
        dialog.CancelButton = Widgets.Button(window, "NickNameCancel", "Cancel", at: Place.Bottom(x: 120f, y: -28f, width: 200f, height: 60f));
        return dialog;
    }

    private static RoomListUI BuildRoomList(SceneObject window)
    {
        var holder = Widgets.Group(window, "RoomList", Place.Fill(new Insets(30f, 90f, 30f, 30f))).SceneObject;
        var list = holder.AddComponent<RoomListUI>();
        Widgets.Text(holder, "Header", "Host                              Track                         Players", TextStyle.Label,
            at: Place.TopLeft(x: 10f, y: 0f, width: 900f, height: 30f));
        var column = Widgets.Column(holder, "Rooms", Place.TopLeft(x: 0f, y: 40f, width: Width - 60f, height: 360f), spacing: 8f);
        list.RoomItemUIRef = BuildRoomRow(column.SceneObject);
        list.CreateRoomButton = Widgets.Button(holder, "CreateRoomButton", "Create room", at: Place.Bottom(x: 0f, y: 0f, width: 300f, height: 64f));
        return list;
    }

    private static RoomItemUI BuildRoomRow(SceneObject column)
    {
        var button = Widgets.Button(column, "RoomItem", "", at: Place.InList(RowHeight));
        var row = button.SceneObject.AddComponent<RoomItemUI>();
        row.OnClickButton = button;
        var obj = button.SceneObject;
        row.HostNickNameText = Widgets.Text(obj, "Host", "", TextStyle.Body, at: Place.Left(x: 20f, y: 0f, width: 320f, height: 40f));
        row.SelectedTrackText = Widgets.Text(obj, "Track", "", TextStyle.Body, at: Place.Left(x: 360f, y: 0f, width: 320f, height: 40f));
        row.PlayersText = Widgets.Text(obj, "Players", "", TextStyle.Score, at: Place.Right(x: -20f, y: 0f, width: 120f, height: 40f));
        return row;
    }

    private static InRoomUI BuildRoom(SceneObject window)
    {
        var holder = Widgets.Group(window, "Room", Place.Fill(new Insets(30f, 90f, 30f, 30f))).SceneObject;
        var room = holder.AddComponent<InRoomUI>();
        Widgets.Text(holder, "TrackCaption", "Track:", TextStyle.Label, at: Place.TopLeft(x: 10f, y: 0f, width: 100f, height: 40f));
        room.SelectedTrackText = Widgets.Text(holder, "SelectedTrack", "", TextStyle.Value, at: Place.TopLeft(x: 110f, y: 0f, width: 420f, height: 40f));
        room.SelectTrackButton = Widgets.Button(holder, "SelectTrackButton", "Change track", at: Place.TopRight(x: 0f, y: 0f, width: 260f, height: 50f));
        var column = Widgets.Column(holder, "Players", Place.TopLeft(x: 0f, y: 70f, width: Width - 60f, height: 300f), spacing: 8f);
        room.PlayerItemUIRef = BuildPlayerRow(column.SceneObject);
        room.SelectCarButton = Widgets.Button(holder, "SelectCarButton", "Change car", at: Place.BottomLeft(x: 0f, y: 0f, width: 300f, height: 64f));
        room.ReadyButton = Widgets.Button(holder, "ReadyButton", "Ready", at: Place.BottomRight(x: 0f, y: 0f, width: 300f, height: 64f));
        room.ReadyColors = ButtonColors.Default with { Normal = Palette.Better };
        room.NotReadyColors = ButtonColors.Default;
        return room;
    }

    private static PlayerItemInRoomUI BuildPlayerRow(SceneObject column)
    {
        var panel = Widgets.Panel(column, "PlayerItem", PanelStyle.TableRow(0), at: Place.InList(RowHeight)).SceneObject;
        var row = panel.AddComponent<PlayerItemInRoomUI>();
        row.PlayerNickNameText = Widgets.Text(panel, "NickName", "", TextStyle.Body, at: Place.Left(x: 20f, y: 0f, width: 330f, height: 40f));
        row.PlayerCarText = Widgets.Text(panel, "Car", "", TextStyle.Body, at: Place.Left(x: 360f, y: 0f, width: 240f, height: 40f));
        row.ReadyObject = Widgets.Text(panel, "Ready", "READY", TextStyle.Body.In(Palette.Better), at: Place.Left(x: 610f, y: 0f, width: 140f, height: 40f)).SceneObject;
        row.NotReadyObject = Widgets.Text(panel, "NotReady", "not ready", TextStyle.Note, at: Place.Left(x: 610f, y: 0f, width: 140f, height: 40f)).SceneObject;
        row.KickButton = Widgets.Button(panel, "KickButton", "Kick", textSize: TextSize.Small, at: Place.Right(x: -10f, y: 0f, width: 110f, height: 44f));
        return row;
    }
}

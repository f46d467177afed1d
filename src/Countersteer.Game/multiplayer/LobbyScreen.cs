/*
 * Creates the lobby's widgets in code and hands each one the behaviour needs to a component field.
 * Build makes one window with two holders filling the same area, the room list and the room
 * screen, and returns it inactive; BuildNickNameDialog makes a separate overlay on the canvas. The
 * private builders each construct one block and return its component, except BuildLanGames, which
 * attaches its own to the room list's holder. Positions are fixed numbers that depend on each
 * other, so a changed height or offset has to be checked against its neighbours.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Content.Screens;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;

namespace Countersteer.Game.Multiplayer;

/// <summary>Lays out the lobby window (room list and room screen) and the nick name dialog.</summary>
public static class LobbyScreen
{
    /// <summary>
    /// Both holders are inset by 30 on each side, which is why their contents are laid out as Width
    /// - 60 = 940 wide.
    /// </summary>
    private const float Width = 1000f;
    private const float Height = 490f;
    // The window sits under the menu's top bar (name, currencies, money) and above the banner strip.
    private const float Top = 176f;
    /// <summary>
    /// Each column reserves its row count times the row height plus the 6 spacing, so a change here
    /// moves the end of that column towards the buttons below it.
    /// </summary>
    private const float RowHeight = 50f;
    private const float RoomRowHeight = 44f;
    private const float LanRowHeight = 40f;
    /// <summary>
    /// Left edges shared by header captions and row texts, so that they line up. The text widths
    /// must fit between them: a host name starts at 20, is 340 wide and ends at 360, short of the
    /// track at 380.
    /// </summary>
    private const float HostX = 20f;
    private const float TrackX = 380f;
    private const float StateX = 640f;

    /// <summary>Builds the lobby window, hidden, under <paramref name="canvas"/>; the room screen picks cars and tracks in the garage's windows.</summary>
    public static LobbyManager Build(SceneObject canvas, TrackSelectPanel? trackWindow, SelectCarMenuUI? carWindow)
    {
        var lobby = WindowFactory.CreateWindow<LobbyManager>(canvas, "LobbyWindow");
        Widgets.Panel(lobby.SceneObject, "Backing", PanelStyle.Backdrop, at: Place.Fill());
        var window = Widgets.Window(lobby.SceneObject, "NETWORK RACE", Width, Height);
        // Replaces the placement Widgets.Window gave the frame, so that it hangs at Top.
        Place.Top(x: 0f, y: Top, width: Width, height: Height).ApplyTo(window.GetComponent<RectTransform>()!);
        var back = MenuButtons.Dark(window, "LobbyBackButton", "BACK", textSize: TextSize.Small, at: Place.TopLeft(x: 30f, y: 24f, width: 130f, height: 44f));
        // Reads the controller at click time, not now; without one the click does nothing.
        back.AddBuiltInListener(static () => WindowsController.Instance?.OnBack(false));
        lobby.RoomListHolder = BuildRoomList(window);
        lobby.InRoomHolder = BuildRoom(window);
        // Both windows belong to the garage and are only referenced here. Either may be null, and
        // is passed on as it is.
        lobby.InRoomHolder.TrackSelectWindow = trackWindow;
        lobby.InRoomHolder.SelectCarMenuUI = carWindow;
        lobby.SceneObject.SetActive(false);
        return lobby;
    }

    /// <summary>Builds the nick name dialog under <paramref name="canvas"/>.</summary>
    public static ChangeNickName BuildNickNameDialog(SceneObject canvas)
    {
        var holder = Widgets.Panel(canvas, "NickNameDialog", PanelStyle.Scrim, at: Place.Fill()).SceneObject;
        var window = Widgets.Window(holder, "YOUR NICK NAME", 620f, 300f);
        // The component sits on the canvas and not on the holder, so deactivating the holder hides
        // the dialog without deactivating the component.
        var dialog = canvas.AddComponent<ChangeNickName>();
        dialog.Holder = holder;
        dialog.InputField = UiFactory.CreateTextField(window, "NickNameField", "Nick name", TextSize.Value);
        Place.Top(x: 0f, y: 100f, width: 500f, height: 60f).ApplyTo(dialog.InputField.Rect());
        // The offsets of 120 either side of the middle, with widths of 200, leave a gap of 40
        // between Apply and Cancel.
        dialog.ApplyButton = Widgets.Button(window, "NickNameApply", "Apply", at: Place.Bottom(x: -120f, y: -28f, width: 200f, height: 60f));
        dialog.CancelButton = Widgets.Button(window, "NickNameCancel", "Cancel", at: Place.Bottom(x: 120f, y: -28f, width: 200f, height: 60f));
        return dialog;
    }

    private static RoomListUI BuildRoomList(SceneObject window)
    {
        // The insets leave 490 - 90 - 28 = 372 of height. The list, the network games and the
        // bottom buttons must share it.
        var holder = Widgets.Group(window, "RoomList", Place.Fill(new Insets(30f, 90f, 30f, 28f))).SceneObject;
        var list = holder.AddComponent<RoomListUI>();
        var header = Widgets.Group(holder, "Header", Place.TopLeft(x: 0f, y: 0f, width: Width - 60f, height: 30f)).SceneObject;
        Widgets.Text(header, "HostHeader", "HOST", TextStyle.Caption.LeftAligned(), at: Place.Left(x: HostX, y: 0f, width: 300f, height: 30f));
        Widgets.Text(header, "TrackHeader", "TRACK", TextStyle.Caption.LeftAligned(), at: Place.Left(x: TrackX, y: 0f, width: 300f, height: 30f));
        Widgets.Text(header, "PlayersHeader", "PLAYERS", TextStyle.Caption.RightAligned(), at: Place.Right(x: -20f, y: 0f, width: 160f, height: 30f));
        // Height for three rows: the last one ends at 36 + 3 * 44 + 2 * 6 = 180, above the network
        // header at 198.
        var column = Widgets.Column(holder, "Rooms", Place.TopLeft(x: 0f, y: 36f, width: Width - 60f, height: 3 * (RoomRowHeight + 6f)), spacing: 6f);
        // One row is built here and handed over as the list's reference row; the column itself has
        // height for three.
        list.RoomItemUIRef = BuildRoomRow(column.SceneObject);
        list.CreateRoomButton = MenuButtons.Accent(holder, "CreateRoomButton", "Create room", at: Place.BottomRight(x: 0f, y: 0f, width: 300f, height: 52f));
        // Placed on the same holder as the room list, so the network search stops whenever that
        // holder is deactivated.
        BuildLanGames(holder);
        return list;
    }

    // "Games on your network" under the rooms, and "Host on my network" beside "Create room".
    private static void BuildLanGames(SceneObject holder)
    {
        var lan = holder.AddComponent<LanGamesUI>();
        var header = Widgets.Group(holder, "LanHeader", Place.TopLeft(x: 0f, y: 198f, width: Width - 60f, height: 28f)).SceneObject;
        Widgets.Text(header, "LanTitle", "GAMES ON YOUR NETWORK", TextStyle.Caption.In(Palette.Accent).LeftAligned(), at: Place.Left(x: HostX, y: 0f, width: 400f, height: 28f));
        Widgets.Text(header, "LanPlayersHeader", "PLAYERS", TextStyle.Caption.RightAligned(), at: Place.Right(x: -380f, y: 0f, width: 120f, height: 28f));
        Widgets.Text(header, "LanRoomsHeader", "ROOMS", TextStyle.Caption.RightAligned(), at: Place.Right(x: -200f, y: 0f, width: 120f, height: 28f));
        Widgets.Text(header, "LanPingHeader", "PING", TextStyle.Caption.RightAligned(), at: Place.Right(x: -20f, y: 0f, width: 120f, height: 28f));
        // Two rows end at 230 + 2 * 40 + 6 = 316. The bottom buttons begin at 372 - 52 = 320, so a
        // third row would run into them.
        var column = Widgets.Column(holder, "LanGames", Place.TopLeft(x: 0f, y: 230f, width: Width - 60f, height: 2 * (LanRowHeight + 6f)), spacing: 6f);
        for (var i = 0; i < 2; i++)
        {
            var button = MenuButtons.Dark(column.SceneObject, "LanGame" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "", at: Place.InList(LanRowHeight));
            var row = button.SceneObject.AddComponent<LanGameItemUI>();
            row.OnClickButton = button;
            var obj = button.SceneObject;
            // Ends at 20 + 420 = 440, just where the players column begins: 940 - 380 - 120 = 440.
            // A wider name would run under the numbers.
            row.NameText = Widgets.Text(obj, "Name", "", TextStyle.Body.LeftAligned(), at: Place.Left(x: HostX, y: 0f, width: 420f, height: 36f));
            row.PlayersText = Widgets.Text(obj, "Players", "", TextStyle.Score.RightAligned(), at: Place.Right(x: -380f, y: 0f, width: 120f, height: 36f));
            row.RoomsText = Widgets.Text(obj, "Rooms", "", TextStyle.Score.RightAligned(), at: Place.Right(x: -200f, y: 0f, width: 120f, height: 36f));
            row.PingText = Widgets.Text(obj, "Ping", "", TextStyle.Body.RightAligned(), at: Place.Right(x: -20f, y: 0f, width: 120f, height: 36f));
            // Rows start hidden and empty; LanGamesUI.Show activates one for each game it lists.
            button.SceneObject.SetActive(false);
            // Show fills the rows by index, so the order of adding must match the order on screen,
            // top first.
            lan.Rows.Add(row);
        }
        // Lies over the space of the first row. Show activates it only when no game is listed, so
        // the two do not appear together.
        lan.EmptyNote = Widgets.Text(holder, "LanEmpty", "Looking for games on your network\u2026", TextStyle.Note.LeftAligned(),
            at: Place.TopLeft(x: HostX, y: 236f, width: 600f, height: 32f));
        lan.HostButton = MenuButtons.Dark(holder, "HostOnNetworkButton", "Host on my network", at: Place.BottomLeft(x: 0f, y: 0f, width: 300f, height: 52f));
        // Shares the corner of the host button, which LanGamesUI hides once there is an address to
        // show. It ends at 20 + 580 = 600, clear of "Create room", which starts at 640.
        lan.HostingNote = Widgets.Text(holder, "HostingNote", "", TextStyle.Note.In(Palette.Better).LeftAligned(), at: Place.BottomLeft(x: HostX, y: -10f, width: 580f, height: 32f));
    }

    private static RoomItemUI BuildRoomRow(SceneObject column)
    {
        // The button's own caption is empty because the texts added below fill the row. The row
        // component sits on the button's object, so the whole row can be switched as one.
        var button = MenuButtons.Dark(column, "RoomItem", "", at: Place.InList(RoomRowHeight));
        var row = button.SceneObject.AddComponent<RoomItemUI>();
        row.OnClickButton = button;
        var obj = button.SceneObject;
        row.HostNickNameText = Widgets.Text(obj, "Host", "", TextStyle.Body.LeftAligned(), at: Place.Left(x: HostX, y: 0f, width: 340f, height: 40f));
        row.SelectedTrackText = Widgets.Text(obj, "Track", "", TextStyle.Body.LeftAligned(), at: Place.Left(x: TrackX, y: 0f, width: 320f, height: 40f));
        row.PlayersText = Widgets.Text(obj, "Players", "", TextStyle.Score.RightAligned(), at: Place.Right(x: -20f, y: 0f, width: 120f, height: 40f));
        return row;
    }

    private static InRoomUI BuildRoom(SceneObject window)
    {
        var holder = Widgets.Group(window, "Room", Place.Fill(new Insets(30f, 90f, 30f, 28f))).SceneObject;
        var room = holder.AddComponent<InRoomUI>();
        Widgets.Text(holder, "TrackCaption", "TRACK", TextStyle.Caption.LeftAligned(), at: Place.TopLeft(x: HostX, y: 4f, width: 90f, height: 40f));
        room.SelectedTrackText = Widgets.Text(holder, "SelectedTrack", "", TextStyle.Value.LeftAligned(), at: Place.TopLeft(x: 110f, y: 4f, width: 420f, height: 40f));
        room.SelectTrackButton = MenuButtons.Dark(holder, "SelectTrackButton", "Change track", at: Place.TopRight(x: 0f, y: 0f, width: 240f, height: 48f));
        // Height for four players: the last row ends at 62 + 4 * 50 + 3 * 6 = 280, above the
        // bottom buttons at 372 - 60 = 312.
        var column = Widgets.Column(holder, "Players", Place.TopLeft(x: 0f, y: 62f, width: Width - 60f, height: 4 * (RowHeight + 6f)), spacing: 6f);
        room.PlayerItemUIRef = BuildPlayerRow(column.SceneObject);
        room.SelectCarButton = MenuButtons.Dark(holder, "SelectCarButton", "Change car", at: Place.BottomLeft(x: 0f, y: 0f, width: 300f, height: 60f));
        room.ReadyButton = Widgets.Button(holder, "ReadyButton", "Ready", at: Place.BottomRight(x: 0f, y: 0f, width: 300f, height: 60f));
        // The caption is a child label of the button. It is recoloured to stay readable on the
        // tinted backgrounds, and skipped if there is none.
        if (room.ReadyButton.GetComponentInChildren<TextLabel>(includeInactive: true) is { } caption)
        {
            caption.Color = Palette.OnAccent;
            caption.Bold = true;
        }
        // Yellow while the player still has to get ready, green once ready.
        room.ReadyColors = Tinted(Palette.Better);
        room.NotReadyColors = Tinted(Palette.Accent);
        // The button starts in the not-ready colours, before any ready state has been applied.
        room.ReadyButton.Colors = room.NotReadyColors;
        return room;
    }

    private static PlayerItemInRoomUI BuildPlayerRow(SceneObject column)
    {
        var panel = Widgets.Panel(column, "PlayerItem", PanelStyle.TableRow(0), at: Place.InList(RowHeight)).SceneObject;
        var row = panel.AddComponent<PlayerItemInRoomUI>();
        row.PlayerNickNameText = Widgets.Text(panel, "NickName", "", TextStyle.Body.LeftAligned(), at: Place.Left(x: HostX, y: 0f, width: 340f, height: 40f));
        row.PlayerCarText = Widgets.Text(panel, "Car", "", TextStyle.Body.LeftAligned(), at: Place.Left(x: TrackX, y: 0f, width: 240f, height: 40f));
        // The ready and not-ready texts take the same place, so only one of the two objects may be
        // active at a time.
        row.ReadyObject = Widgets.Text(panel, "Ready", "READY", TextStyle.Body.In(Palette.Better).LeftAligned(), at: Place.Left(x: StateX, y: 0f, width: 140f, height: 40f)).SceneObject;
        row.NotReadyObject = Widgets.Text(panel, "NotReady", "not ready", TextStyle.Note.LeftAligned(), at: Place.Left(x: StateX, y: 0f, width: 140f, height: 40f)).SceneObject;
        row.KickButton = MenuButtons.Dark(panel, "KickButton", "Kick", textSize: TextSize.Small, at: Place.Right(x: -8f, y: 0f, width: 100f, height: 38f));
        return row;
    }

    /// <summary>
    /// Derives a whole button palette from one colour by scaling it: a channel of 0.5 becomes 0.54,
    /// 0.4 and 0.275. Alpha is set explicitly after each scaling, so it does not depend on the
    /// factor; only the last colour is see-through.
    /// </summary>
    private static ButtonColors Tinted(Color c) => new(
        c, c.Scaled(1.08f) with { A = 1f }, c.Scaled(0.8f) with { A = 1f }, c, c.Scaled(0.55f) with { A = 0.75f });
}

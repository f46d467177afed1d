using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Content.Tracks;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;
using Countersteer.Kit;

namespace Countersteer.Game.Content.Screens;

/// <summary>
/// The track list: a window over the dimmed showroom with one card per track (its layout picture,
/// name and lock state), the chosen track's figures, its price or the track to complete, the money,
/// and the action button.
/// </summary>
public static class TrackSelectScreen
{
    private const float Width = 1140f;
    private const float Height = 620f;
    private const float CardWidth = 340f;
    private const float CardHeight = 368f;
    private const float CardGap = 26f;
    // How far the lock badge sits in from the picture's top-right corner.
    private const float BadgeInset = 6f;

    // More tracks than fit in one row go in two rows of shorter cards, in a taller window.
    private const int RowLength = 3;
    private const float TallHeight = 650f;
    private const float ShortCardHeight = 200f;
    private const float CardsTop = 84f;
    private const float RowGap = 20f;

    /// <summary>Builds the window; selecting a track opens <paramref name="carSelection"/>.</summary>
    public static TrackSelectPanel Build(SceneObject canvas, Window carSelection)
    {
        var window = WindowFactory.CreateWindow<TrackSelectPanel>(canvas, "TrackSelectWindow");
        window.CarSelectWindow = carSelection;
        GarageWindows.SetShopLooks(window, "SELECT");
        Widgets.Panel(window.SceneObject, "Scrim", PanelStyle.Scrim, at: Place.Fill());
        var tracks = SettingsAccess.GameSettings.Tracks;
        var twoRows = tracks.Count > RowLength;
        var height = twoRows ? TallHeight : Height;
        var panel = Widgets.Window(window.SceneObject, "CHOOSE A TRACK", Width, height);
        Widgets.KeepAboveBanner(panel, height);
        GarageWindows.Money(panel, window, Place.TopRight(x: -34f, y: 30f, width: 220f, height: 40f));

        var perRow = twoRows ? (tracks.Count + 1) / 2 : tracks.Count;
        var cardHeight = twoRows ? ShortCardHeight : CardHeight;
        for (var i = 0; i < tracks.Count; i++)
        {
            var row = i / perRow;
            var inRow = Math.Min(perRow, tracks.Count - row * perRow);
            var left = -(inRow * CardWidth + (inRow - 1) * CardGap) * 0.5f + CardWidth * 0.5f;
            var x = left + (i - row * perRow) * (CardWidth + CardGap);
            window.Cards.Add(Card(panel, tracks[i], x, CardsTop + row * (cardHeight + RowGap), cardHeight));
        }

        window.TrackInfoText = Widgets.Text(panel, "TrackInfo", "", TextStyle.Label.LeftAligned(),
            at: Place.BottomLeft(x: 40f, y: -96f, width: 700f, height: 30f));
        Holders(panel, window);
        GarageWindows.BackButton(panel, Place.TopLeft(x: 34f, y: 30f, width: 130f, height: 44f));
        var select = GarageWindows.ActionButton(panel, window, "SelectTrackButton", Place.BottomRight(x: -34f, y: -28f, width: 300f, height: 70f));
        window.GhostRaceButton = MenuButtons.Dark(panel, "GhostRaceButton", "Race your ghost", Place.BottomRight(x: -350f, y: -28f, width: 260f, height: 70f));
        window.GetComponent<FocusScope>()!.FirstFocus = select;
        return window;
    }

    private static TrackCardUI Card(SceneObject panel, Kit.Settings.TrackPreset track, float x, float y, float height)
    {
        // A short card keeps the picture, the name and the status, with a smaller picture and less
        // space between them. The picture's element has the picture's own shape, so the badge placed
        // in its corner sits on the picture itself.
        var tall = height >= CardHeight;
        var (iconTop, iconHeight) = tall ? (16f, 214f) : (10f, 116f);
        var aspect = (float)TrackLayoutImage.IconWidth / TrackLayoutImage.IconHeight;
        var iconWidth = Math.Min(CardWidth - 32f, iconHeight * aspect);
        iconHeight = iconWidth / aspect;
        var nameTop = iconTop + iconHeight + (tall ? 14f : 8f);
        var statusTop = nameTop + (tall ? 48f : 32f);
        var slot = Widgets.Group(panel, track.Name + "Slot", at: Place.Top(x: x, y: y, width: CardWidth, height: height)).SceneObject;
        var highlight = Widgets.Panel(slot, "Chosen", new PanelStyle(Palette.CardChosen, 18f, TakesPointer: false), at: Place.Fill(new Insets(-4f, -4f, -4f, -4f)));
        var button = Widgets.Button(slot, track.Name + "Card", "", at: Place.Fill());
        var back = button.GetComponent<UiImage>()!;
        back.Color = Palette.Card;
        back.CornerRadius = 16f;
        var card = button.SceneObject.AddComponent<TrackCardUI>();
        button.SceneObject.AddComponent<TrackPresetUI>();
        card.Track = track;
        card.CardButton = button;
        card.Highlight = highlight.SceneObject;

        var icon = Widgets.Panel(button.SceneObject, "Icon", new PanelStyle(Color.White, TakesPointer: false), at: Place.Top(x: 0f, y: iconTop, width: iconWidth, height: iconHeight));
        icon.Sprite = track.TrackIconName;
        icon.KeepAspect = true;
        card.Icon = icon;
        card.NameText = Widgets.Text(button.SceneObject, "Name", track.TrackName ?? track.Name, TextStyle.Value.Centred(),
            at: Place.Top(x: 0f, y: nameTop, width: CardWidth - 24f, height: 38f));
        card.StatusText = Widgets.Text(button.SceneObject, "Status", "", TextStyle.Body.Centred(),
            at: Place.Top(x: 0f, y: statusTop, width: CardWidth - 24f, height: 34f));

        var badge = Widgets.Panel(icon.SceneObject, "LockBadge", new PanelStyle(Palette.LockBadge, 8f, TakesPointer: false),
            at: Place.TopRight(x: -BadgeInset, y: BadgeInset, width: 84f, height: 28f));
        Widgets.Text(badge.SceneObject, "LockCaption", "LOCKED", TextStyle.Caption.In(Palette.Accent).Heavy().Centred(), at: Place.Fill());
        card.LockBadge = badge.SceneObject;
        return card;
    }

    // Below the cards: the price of a track for sale, or the track to complete first.
    private static void Holders(SceneObject panel, TrackSelectPanel window)
    {
        var locked = Widgets.Group(panel, "LockedHolder", at: Place.BottomLeft(x: 40f, y: -28f, width: 700f, height: 60f)).SceneObject;
        window.LockedHolder = locked;
        var price = Widgets.Group(locked, "PriceHolder", at: Place.Fill()).SceneObject;
        window.PriceHolder = price;
        Widgets.Text(price, "PriceCaption", "PRICE", TextStyle.Caption.LeftAligned(), at: Place.Left(x: 0f, y: 0f, width: 80f, height: 30f));
        window.PriceText = Widgets.Text(price, "PriceText", "", TextStyle.Title.LeftAligned(), at: Place.Left(x: 80f, y: 0f, width: 400f, height: 50f));
        var complete = Widgets.Group(locked, "CompleteTrackHolder", at: Place.Fill()).SceneObject;
        window.CompleteTrackHolder = complete;
        // One line, read as a sentence: the caption ends where the track's name begins.
        Widgets.Text(complete, "CompleteCaption", "TO UNLOCK, WIN A RACE ON", TextStyle.Caption.LeftAligned(), at: Place.Left(x: 0f, y: 0f, width: 210f, height: 30f));
        window.CompleteTrackText = Widgets.Text(complete, "CompleteTrackText", "", TextStyle.Value.In(Palette.Accent).LeftAligned(),
            at: Place.Left(x: 216f, y: 0f, width: 360f, height: 40f));
    }
}

using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus.Ui;
using Countersteer.Kit;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Menus;

/// <summary>
/// The track list of a single race: a card per track (picture, name, lock state), the chosen
/// track's shop state on the action button (race, buy for its price, or locked until a track is
/// completed), and selecting stores the track for the race and opens the car selection; a caller
/// that set <see cref="OnSelectTrackAction"/> (the room screen) gets the track handed back instead.
/// </summary>
public sealed class TrackSelectPanel : WindowWithShopLogic
{
    /// <summary>The cards, in the settings' track order.</summary>
    public List<TrackCardUI> Cards = new();

    /// <summary>The window opened once a track is selected (the car selection).</summary>
    public Window? CarSelectWindow;

    /// <summary>The chosen track's laps and rivals.</summary>
    public TextLabel? TrackInfoText;

    /// <summary>When set, selecting hands the track here and does nothing else; cleared by every <see cref="Open"/>.</summary>
    public Action<TrackPreset>? OnSelectTrackAction { get; set; }

    /// <summary>Races the chosen track against the player's ghost alone (the car is chosen next).</summary>
    public Button? GhostRaceButton;

    /// <summary>The track chosen on the list.</summary>
    public TrackPreset? SelectedTrack { get; private set; }

    /// <summary>Shows a track as the chosen one.</summary>
    public void ShowTrack(TrackPreset track)
    {
        SelectedTrack = track;
        if (TrackInfoText is not null)
            TrackInfoText.Text = string.Format(CultureInfo.InvariantCulture, "{0}  ·  {1} laps  ·  {2} rivals", track.TrackName, track.LapsCount, track.AIsCount);
        RefreshButtonState(track);
    }

    /// <inheritdoc />
    public override void Open()
    {
        OnSelectTrackAction = null;
        // A track may have been completed or bought since the list was last on show.
        if (SelectedTrack is not null) RefreshButtonState(SelectedTrack);
        base.Open();
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        foreach (var card in Cards)
        {
            var c = card;
            c.CardButton?.AddListener(() =>
            {
                if (c.Track is not null) ShowTrack(c.Track);
            });
        }
        if (Cards.Count > 0 && Cards[0].Track is { } first) ShowTrack(first);
        GhostRaceButton?.AddListener(RaceGhost);
    }

    /// <summary>Chooses the track for a race against the ghost alone, then opens the car selection.</summary>
    public void RaceGhost()
    {
        if (SelectedTrack is not { IsUnlocked: true } track || OnSelectTrackAction is not null) return;
        Race.Replays.GhostCar.RaceAlone = true;
        RaceLaunchParams.LoadingTrack = track;
        if (CarSelectWindow is not null) WindowsController.Instance?.OpenWindow(CarSelectWindow);
    }

    /// <inheritdoc />
    protected override void OnSelect()
    {
        if (SelectedTrack is null) return;
        if (OnSelectTrackAction is { } handBack)
        {
            handBack(SelectedTrack);
            return;
        }
        Race.Replays.GhostCar.RaceAlone = false;
        RaceLaunchParams.LoadingTrack = SelectedTrack;
        if (CarSelectWindow is not null) WindowsController.Instance?.OpenWindow(CarSelectWindow);
    }

    /// <inheritdoc />
    protected override void OnButtonStateRefreshed(UnlockRule lockContent)
    {
        foreach (var card in Cards) ShowCard(card);
        // A locked track cannot be raced alone either: the button says so by its look.
        if (GhostRaceButton is not null) GhostRaceButton.Interactable = lockContent.IsUnlocked;
    }

    private void ShowCard(TrackCardUI card)
    {
        if (card.Track is not { } track) return;
        var open = track.IsUnlocked;
        card.Highlight?.SetActive(ReferenceEquals(track, SelectedTrack));
        card.LockBadge?.SetActive(!open);
        if (card.Icon is not null) card.Icon.Color = open ? Color.White : Palette.LockedPicture;
        if (card.StatusText is null) return;
        card.StatusText.Text = open
            ? string.Format(CultureInfo.InvariantCulture, "{0} laps", track.LapsCount)
            : track.Unlock == UnlockType.UnlockByMoney
                ? FormatMoney(track.Price)
                : "Win on " + (track.CompleteTrackForUnlock?.TrackName ?? "a track");
        card.StatusText.Color = open ? Palette.TextDim : Palette.Accent;
    }
}

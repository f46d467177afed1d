/*
 * Exercises the car and track selection windows on a garage scene: lock states, buying, browsing,
 * and handing the choice on. Most tests set ProfileStore.Money, open the car window, show a car,
 * then press the same select button, whose meaning follows the car's lock state. The outcome is
 * read from the window's texts and from statics such as ProfileStore and RaceLaunchParams, so
 * these tests must not run beside others that touch them.
 */
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;
using Countersteer.Game.Content.Cars;
using Countersteer.Game.Menus;
using Countersteer.Kit;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Tests.Menus;

[Collection("Game statics")]
public sealed class ShopTests
{
    /// <summary>Every car of the garage, with the player a dollar short of it or with plenty of money.</summary>
    public static TheoryData<string, bool> EveryCarShortOrNot()
    {
        var data = new TheoryData<string, bool>();
        foreach (var body in CarTemplates.All)
        {
            data.Add(body.PresetName, true);
            data.Add(body.PresetName, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryCarShortOrNot))]
    public void TheActionButtonFollowsTheCarsLockState(string car, bool oneShort)
    {
        var rig = new GarageRig();
        var preset = GarageRig.Car(car);
        // For a car sold at 15000 this gives 14999 or exactly 15000, the two sides of the limit.
        // Cars that are not for sale get 0 or 1,000,000 instead, to show that money makes no
        // difference to them.
        ProfileStore.Money = preset.Unlock == UnlockType.UnlockByMoney ? preset.Price - (oneShort ? 1 : 0) : oneShort ? 0 : 1_000_000;
        rig.OpenCars();
        rig.ShowCar(car);

        // The expected look for each unlock type; price and complete name which of the two lock
        // hints is shown, and they are never both true.
        var (caption, interactable, price, complete) = preset.Unlock switch
        {
            UnlockType.Unlocked => ("SELECT", true, false, false),
            UnlockType.UnlockByMoney => ("BUY", !oneShort, true, false),
            _ => ("LOCKED", false, false, true), // money does not open it, however much
        };
        var window = rig.Cars;
        Assert.Equal(caption, rig.Caption(window));
        Assert.Equal(interactable, window.SelectButton!.IsInteractable);
        // The outer holder is on for either kind of lock, while the two inside checks tell which
        // hint it carries.
        Assert.Equal(price || complete, window.LockedHolder!.ActiveSelf);
        Assert.Equal(price, window.PriceHolder!.ActiveSelf);
        Assert.Equal(complete, window.CompleteTrackHolder!.ActiveSelf);
        if (price) Assert.Equal($"${preset.Price}", window.PriceText!.Text);
        if (complete) Assert.Equal(preset.CompleteTrackForUnlock!.TrackName, window.CompleteTrackText!.Text);
    }

    [Fact]
    public void BuyingWithExactlyThePriceLeavesNothingAndUnlocksInTheSameClick()
    {
        var rig = new GarageRig();
        // Exactly the price of Car02, so the purchase has to accept equality and end at 0.
        ProfileStore.Money = 15000;
        rig.OpenCars();
        rig.ShowCar("Car02");

        rig.Host.ClickOn(rig.Cars.SelectButton!);

        Assert.Equal(0, ProfileStore.Money);
        Assert.True(GarageRig.Car("Car02").IsUnlocked);
        Assert.Equal("SELECT", rig.Caption(rig.Cars));
        Assert.True(rig.Cars.SelectButton!.IsInteractable);
        Assert.False(rig.Cars.LockedHolder!.ActiveSelf);
        Assert.Equal("$0", rig.Cars.MoneyText!.Text);
    }

    [Fact]
    public void ReturnBuysAnAffordableCarAndThenSelectsIt()
    {
        var rig = new GarageRig();
        ProfileStore.Money = 20000;
        rig.OpenCars();
        rig.ShowCar("Car02");
        CarPresetHandedBack? handedBack = null;
        // Set after OpenCars because opening the window clears this action.
        rig.Cars.OnSelectCarAction = car => handedBack = new CarPresetHandedBack(car.Name);

        // The first Return only buys, 20000 - 15000 = 5000, and hands nothing back; the car is
        // selected by the second one, once the button has turned to "SELECT".
        rig.Host.Tap(Key.Return);
        Assert.Equal(5000, ProfileStore.Money);
        Assert.Null(handedBack);
        rig.Host.Tap(Key.Return);
        Assert.Equal("Car02", handedBack?.Name);
    }

    [Fact]
    public void TrackLockedContentIsNeverClickable()
    {
        var rig = new GarageRig();
        ProfileStore.Money = 1_000_000;
        // Track02 opens by a win on another track, so the million set above must stay untouched.
        var quay = rig.Tracks.Cards.Single(c => c.Track!.Name == "Track02");
        rig.Host.ClickOn(quay.CardButton!);
        Assert.Same(GarageRig.Track("Track02"), rig.Tracks.SelectedTrack);
        Assert.Equal("LOCKED", rig.Caption(rig.Tracks));
        Assert.Equal("Win on Harbour Loop", quay.StatusText!.Text);
        Assert.True(quay.LockBadge!.ActiveSelf);

        // Both ways of pressing the button are tried, and the wait gives a wrongly started window
        // change time to show itself.
        rig.Host.ClickOn(rig.Tracks.SelectButton!);
        rig.Host.Tap(Key.Return);
        rig.Host.RunSeconds(0.5f);
        Assert.Same(rig.Tracks, WindowsController.Instance!.CurrentWindow);
        // The locked button carries no listener at all, so nothing could run even if a press got
        // through.
        Assert.Equal(0, rig.Tracks.SelectButton!.RunTimeListenerCount);
        Assert.Equal(1_000_000, ProfileStore.Money);
        // The ghost race of a locked track is off too, and back on for an open one.
        Assert.False(rig.Tracks.GhostRaceButton!.Interactable);
        rig.Host.ClickOn(rig.Tracks.Cards[0].CardButton!);
        Assert.True(rig.Tracks.GhostRaceButton.Interactable);
    }

    [Fact]
    public void BrowsingWrapsAroundBothWays()
    {
        var rig = new GarageRig();
        rig.OpenCars();
        Assert.Equal("Car01", rig.Cars.SelectedCar!.Name);

        // Left from the first car wraps to the last, and the next button wraps from there back to
        // the first.
        rig.Host.Tap(Key.Left);
        Assert.Equal(CarTemplates.All[^1].PresetName, rig.Cars.SelectedCar!.Name);
        rig.Host.ClickOn(rig.Button("NextCarButton"));
        Assert.Equal("Car01", rig.Cars.SelectedCar!.Name);
        Assert.Equal("Kestrel", rig.Cars.CarCaptionText!.Text);
        // One model on the spot at a time.
        Assert.Single(rig.Runtime.FindComponents<CarInSelectMenuPrefab>());
    }

    /// <summary>
    /// Negative values are the hard case: in C# -1 % 3 is -1, not 2, so a bare remainder would give
    /// an index outside the list. For 7 and 3 the result is 7 - 6 = 1.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0)]
    [InlineData(-1, 3, 2)]
    [InlineData(-2, 3, 1)]
    [InlineData(7, 3, 1)]
    [InlineData(0, 3, 0)]
    public void TheLoopClampWrapsIntoTheList(int value, int count, int expected) =>
        Assert.Equal(expected, SelectCarMenuUI.LoopIndex(value, count));

    [Fact]
    public void SelectingWithAHandBackActionStoresTheCarAndLoadsNoScene()
    {
        var rig = new GarageRig();
        rig.OpenCars();
        string? handedBack = null;
        rig.Cars.OnSelectCarAction = car => handedBack = car.Name;

        rig.Host.ClickOn(rig.Cars.SelectButton!);
        rig.Host.RunSeconds(0.5f);

        Assert.Equal("Car01", handedBack);
        Assert.Same(GarageRig.Car("Car01"), RaceLaunchParams.PlayerCar);
        // With a hand-back action set, the choice is stored and passed on but no race starts, so
        // the garage is still the one open scene after the wait.
        Assert.True(SceneLoader.IsLoaded);
        Assert.Equal(new[] { "Garage" }, rig.Runtime.Scenes.Open.Select(s => s.Name));
    }

    [Fact]
    public void OpeningClearsTheHandBackActionAndTheSingleRaceLaunchesTheChosenTrack()
    {
        var rig = new GarageRig();
        rig.OpenCars();
        // A do-nothing action that would swallow the choice if it survived; the window is closed
        // and reopened to prove that it is dropped, which lets the click below start the race.
        rig.Cars.OnSelectCarAction = _ => { };
        WindowsController.Instance!.OnBack(false);
        rig.Host.RunSeconds(0.5f);
        rig.OpenCars();
        Assert.Null(rig.Cars.OnSelectCarAction);
        Assert.Same(GarageRig.Track("Track01"), RaceLaunchParams.LoadingTrack);

        rig.Host.ClickOn(rig.Cars.SelectButton!);
        // Waits for both scenes, since the track and its race UI are separate scenes open
        // together, with the track first.
        Assert.True(rig.Host.RunUntil(() => SceneLoader.IsLoaded && rig.Runtime.Scenes.Open.Count == 2, 600));
        Assert.Equal(new[] { "Track01", "DriftRegimeUI" }, rig.Runtime.Scenes.Open.Select(s => s.Name));
        Assert.False(RaceLaunchParams.IsMultiplayer);
    }

    /// <summary>
    /// Wraps the name so that null can mean that no car has been handed back yet.
    /// </summary>
    private sealed record CarPresetHandedBack(string Name);
}

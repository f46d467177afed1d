/*
 * Checks the paint panel from the layout of its buttons to the colour a race starts with. Most
 * tests use Editor, which builds a small panel and model on the two invented cars in the Cars
 * text. SelectCar fills the buttons and paints the model with the stored choice, and a press
 * stores a new index, moves the selection and repaints. Car reads the static settings, so Editor
 * must run first to register them, and the class shares the "Game statics" collection. The
 * read-back test uses two GarageRigs on one preferences folder instead.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.UI;
using Countersteer.Game.Content.Cars;
using Countersteer.Game.Menus;
using Countersteer.Kit;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Tests.Menus;

[Collection("Game statics")]
public sealed class ColorEditorTests
{
    /// <summary>
    /// Rainbow has nine colours, two more than the panel shows, and Few has three, which tests
    /// reuse of the buttons and stored indexes out of range.
    /// </summary>
    private const string Cars = """
        {
          "Settings": { "type": "Settings", "m_GameSettings": "Game" },
          "Game": { "type": "GameSettings", "m_Cars": [ "Rainbow", "Few" ] },
          "Rainbow": { "type": "CarPreset", "m_AvailibleColors": [
            { "m_Color": "#FF0000FF", "m_Smoothness": 0.1 }, { "m_Color": "#00FF00FF", "m_Smoothness": 0.2 },
            { "m_Color": "#0000FFFF", "m_Smoothness": 0.3 }, { "m_Color": "#FFFF00FF", "m_Smoothness": 0.4 },
            { "m_Color": "#00FFFFFF", "m_Smoothness": 0.5 }, { "m_Color": "#FF00FFFF", "m_Smoothness": 0.6 },
            { "m_Color": "#FFFFFFFF", "m_Smoothness": 0.7 }, { "m_Color": "#808080FF", "m_Smoothness": 0.8 },
            { "m_Color": "#000000FF", "m_Smoothness": 0.9 } ] },
          "Few": { "type": "CarPreset", "m_AvailibleColors": [
            { "m_Color": "#FF0000FF", "m_Smoothness": 0.5 }, { "m_Color": "#00FF00FF", "m_Smoothness": 0.5 },
            { "m_Color": "#0000FFFF", "m_Smoothness": 1.0 } ] }
        }
        """;

    /// <summary>
    /// The position is x0 + index * (width + gap): 0 + 3 * 100 = 300, 12 + 6 * 84 = 516 and -20 + 1
    /// * 40 = 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f, 40f, 3, 300f)]
    [InlineData(12f, 44f, 40f, 6, 516f)]
    [InlineData(-20f, 30f, 10f, 1, 20f)]
    public void ButtonsStandOneWidthAndOneGapApart(float x0, float width, float gap, int index, float x) =>
        Assert.Equal(x, CarSetColorUI.ButtonX(x0, width, gap, index), 3);

    [Fact]
    public void NineColoursShowSevenButtonsInARowAndTheErrorLine()
    {
        var (rig, paint, model) = Editor();
        paint.SelectCar(Car("Rainbow"), model);

        var shown = paint.Colors.Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(7, shown.Count);
        // The first seven colours must appear in the record's order; the eighth and ninth are the
        // ones dropped.
        Assert.Equal(Car("Rainbow").AvailibleColors.Take(7).Select(c => c.Color), shown.Select(c => c.MainColorImage!.Color));
        // The step of 100 is the template's width of 60 plus a gap of 40, counted from the
        // template's own x of 0.
        Assert.Equal(new[] { 0f, 100f, 200f, 300f, 400f, 500f, 600f }, shown.Select(c => c.Rect().AnchoredPosition.X));
        Assert.All(shown, c => Assert.Equal(20f, c.Rect().AnchoredPosition.Y));
        Assert.Contains(rig.Errors, e => e.StartsWith("In carPreset(Rainbow", StringComparison.Ordinal) &&
            e.EndsWith("Available colors are greater than the maximum count (Max count is 7)", StringComparison.Ordinal));
        // The template itself must stay hidden, or it would cover the first button, which stands
        // at the same place.
        Assert.False(paint.ColorPresentRef!.SceneObject.ActiveSelf);

        // A shorter list reuses the first buttons and leaves the rest off.
        paint.SelectCar(Car("Few"), model);
        Assert.Equal(7, paint.Colors.Count);
        Assert.Equal(3, paint.Colors.Count(c => c.SceneObject.ActiveSelf));
        Assert.Equal(Car("Few").AvailibleColors.Select(c => c.Color), paint.Colors.Take(3).Select(c => c.MainColorImage!.Color));
    }

    [Fact]
    public void APressStoresTheChoiceSelectsItAndRepaintsTheModel()
    {
        var (_, paint, model) = Editor();
        var few = Car("Few");
        paint.SelectCar(few, model);
        // Nothing has been stored for this car yet, so the first colour starts out selected.
        Assert.True(paint.Colors[0].IsSelected);

        paint.Colors[2].GetButton!.Press();

        Assert.Equal(2, ProfileStore.GetCarColorIndex(few));
        Assert.Equal(new[] { false, false, true }, paint.Colors.Take(3).Select(c => c.IsSelected));
        Assert.Equal(1.2f, paint.Colors[2].Transform.LocalScale.X);
        Assert.Equal(0.8f, paint.Colors[0].Transform.LocalScale.X);
        Assert.Equal(few.AvailibleColors[2], model.PaintedWith);
        // The gloss shows the smoothness: 0.7 at smoothness 1.
        Assert.Equal(0.7f, paint.Colors[2].SmoothnessImage!.Color.A, 3);
        // The first colour's smoothness is 0.5, so its gloss is 0.7 * 0.5 = 0.35.
        Assert.Equal(0.35f, paint.Colors[0].SmoothnessImage!.Color.A, 3);
    }

    /// <summary>
    /// Few has indexes 0 to 2, so 3 is the first one past the end and -1 lies before the start;
    /// both select 0, while 1 is kept.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 0)]
    [InlineData(-1, 0)]
    public void AStoredIndexPastTheShownButtonsFallsBackToTheFirstColour(int stored, int selected)
    {
        var (rig, paint, model) = Editor();
        var few = Car("Few");
        // Writes the preference directly, so an index that no button could store can be tried. It
        // has to be there before SelectCar reads it, and the key must match the one ProfileStore
        // uses.
        rig.Runtime.Preferences.SetInt("cci_Few", stored);

        paint.SelectCar(few, model);

        // Single also fails when two buttons are selected or none is.
        Assert.Equal(selected, paint.Colors.Select((c, i) => (c, i)).Single(p => p.c.IsSelected).i);
        Assert.Equal(few.AvailibleColors[selected], model.PaintedWith);
    }

    [Fact]
    public void TheChosenColourIsReadBackThroughANewPreferencesStoreAndPaintsTheRace()
    {
        var folder = Directory.CreateTempSubdirectory("countersteer-paint-").FullName;
        try
        {
            var first = new GarageRig(folder);
            first.OpenCars();
            first.Host.ClickOn(first.Button("PaintTab"));
            // Gives the paint panel a second to open before one of its buttons is clicked.
            first.Host.RunSeconds(1f);
            first.Host.ClickOn(first.Button("Colour3"));
            Assert.Equal(GarageRig.Car("Car01").AvailibleColors[3], first.Cars.CarInScene!.PaintedWith);

            // The new rig shares only the folder with the first, like a second launch of the game,
            // so the index has to come back from what was saved there.
            var second = new GarageRig(folder);
            var car = GarageRig.Car("Car01");
            Assert.Equal(3, ProfileStore.GetCarColorIndex(car));
            Assert.True(second.Paint.Colors[3].IsSelected);
            Assert.Equal(car.AvailibleColors[3], second.Cars.CarInScene!.PaintedWith);
            // SelectedColor is read for the current player car, so the car has to be set first.
            RaceLaunchParams.PlayerCar = car;
            Assert.Equal(car.AvailibleColors[3], RaceLaunchParams.SelectedColor);
        }
        finally
        {
            // In a finally block so that the temporary folder is removed when an assertion fails
            // as well.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Single makes a missing or repeated car name fail here rather than later in a test.
    /// </summary>
    private static CarPreset Car(string name) => SettingsAccess.GameSettings.Cars.Single(c => c.Name == name);

    // A paint panel with a 60-wide template at x 0 and a model with one painted part.
    private static (MenuRig Rig, CarSetColorUI Paint, CarInSelectMenuPrefab Model) Editor()
    {
        var rig = new MenuRig();
        // Registered before the scene loads, so the panel and Car both get the invented cars
        // rather than the shipped ones.
        rig.Runtime.Resources.Register(SettingsLoader.AssetName, () => SettingsLoader.Load(Cars, rig.Runtime.Log, rig.Runtime.Resources));
        // The scene builder fills these in during rig.Load, which is why they can be returned as
        // non-null.
        CarSetColorUI? paint = null;
        CarInSelectMenuPrefab? model = null;
        rig.Load("PaintFixture", (scene, canvas) =>
        {
            var panel = UiFactory.CreateElement(canvas, "PaintPanel");
            paint = panel.SceneObject.AddComponent<CarSetColorUI>();
            var template = UiFactory.CreateButton(panel.SceneObject, "Colour", "");
            // These numbers are what the layout test expects: x 0 and width 60 set the row, and y
            // 20 is carried over to each button.
            template.Rect().Place(new Vector2(0f, 0f), new Vector2(0f, 20f), new Vector2(60f, 60f));
            var swatch = template.SceneObject.AddComponent<ColorPresentUI>();
            swatch.MainColorImage = template.GetComponent<UiImage>();
            swatch.SmoothnessImage = UiFactory.CreateImage(template.SceneObject, "Gloss", Color.White);
            swatch.SelectedObject = UiFactory.CreateElement(template.SceneObject, "Chosen").SceneObject;
            paint.ColorPresentRef = swatch;
            var car = scene.CreateObject("Car");
            // The model needs a part with both a mesh visual and a mask, or there would be nothing
            // to paint. It is in place under the car before AddTo runs.
            var body = scene.CreateObject("Body", car);
            body.AddComponent<MeshVisual>();
            body.AddComponent<SetColorForMaskMaterial>();
            model = CarInSelectMenuPrefab.AddTo(car).GetComponent<CarInSelectMenuPrefab>();
        });
        return (rig, paint!, model!);
    }
}

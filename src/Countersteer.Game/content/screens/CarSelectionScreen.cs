/*
 * Builds the car selection window in code and returns its SelectCarMenuUI, with the controls it
 * makes stored in the window's fields. Build lays the top bar, arrows and back button on the
 * window's root, then BuildCard adds the tabbed card and Shop the price, lock and action button.
 * The small helpers make repeated pieces such as spec rows, tabs and swatches. Texts that depend
 * on the car start empty, and the class keeps no state between calls. Focus is set up last,
 * because it reads the window's SelectButton after Shop has passed the window to
 * GarageWindows.ActionButton.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;
using Countersteer.Kit.Panels;

namespace Countersteer.Game.Content.Screens;

/// <summary>
/// The garage over the showroom: a bar with the car's name and the money, arrows either side of
/// the car, a card at the bottom left with two tabs (the car's figures, its paint) that slide in
/// from below, and the shop's price or lock and action button at the bottom right.
/// </summary>
public static class CarSelectionScreen
{
    /// <summary>Width of a paint button.</summary>
    public const float SwatchSize = 44f;

    private const float CardWidth = 620f;
    private const float CardHeight = 262f;
    private const float TabWidth = 150f;
    /// <summary>
    /// The tabs end at 12 + 40 = 52, so panels starting here leave 10 units beneath them and have
    /// 262 - 62 = 200 units of height.
    /// </summary>
    private const float PanelTop = 62f;
    /// <summary>
    /// Measured down from the card's top, like PanelTop. The card's top is 262 + 64 = 326 above the
    /// screen's bottom edge, so a panel at 760 starts 434 below that edge, out of sight.
    /// </summary>
    private const float HiddenTop = 760f;

    // The card and the shop stand clear of the banner strip along the bottom edge.
    private const float BottomY = -64f;

    /// <summary>Builds the window; the car model stands at <paramref name="carPosition"/>.</summary>
    public static SelectCarMenuUI Build(SceneObject canvas, Transform carPosition)
    {
        var window = WindowFactory.CreateWindow<SelectCarMenuUI>(canvas, "CarSelectionWindow");
        window.CarPosition = carPosition;
        GarageWindows.SetShopLooks(window, "SELECT");
        var root = window.SceneObject;

        var bar = TopBar(root, "TopBar", 96f);
        Widgets.Text(bar, "GarageTitle", "GARAGE", TextStyle.Caption.Heavy().LeftAligned(), at: Place.Left(x: 36f, y: 0f, width: 200f, height: 30f));
        window.CarCaptionText = Widgets.Text(bar, "CarCaption", "", TextStyle.Figure.In(Palette.Text), at: Place.Centre(width: 700f, height: 64f));
        GarageWindows.Money(bar, window, Place.Right(x: -36f, y: 0f, width: 240f, height: 40f));

        window.SetPrevCarButton = Arrow(root, "PrevCarButton", "<", Place.Left(x: 36f, y: -30f, width: 76f, height: 96f));
        window.SetNextCarButton = Arrow(root, "NextCarButton", ">", Place.Right(x: -36f, y: -30f, width: 76f, height: 96f));

        // The top bar is 96 high, so 116 leaves a gap of 20 under it.
        GarageWindows.BackButton(root, Place.TopLeft(x: 36f, y: 116f, width: 140f, height: 48f));
        BuildCard(root, window);
        Shop(root, window);
        // The window's root must already carry a FocusScope here; without one the next line fails
        // on a null reference.
        var scope = root.GetComponent<FocusScope>()!;
        scope.KeepsLeftRightAndReturn = true;
        // Left and Right browse the cars, except along the row of paint swatches.
        scope.FreesArrowsOn = button => button.SceneObject.GetComponent<ColorPresentUI>() is not null;
        scope.FirstFocus = window.SelectButton;
        return window;
    }

    /// <summary>
    /// Makes the two tabs, the highlight behind the chosen one, and both panels. SPECS is the tab
    /// chosen at the start: the highlight sits at its x of 16, the specs panel at PanelTop and the
    /// paint panel at HiddenTop.
    /// </summary>
    private static void BuildCard(SceneObject root, SelectCarMenuUI window)
    {
        var card = Widgets.Panel(root, "InfoCard", new PanelStyle(Palette.Bar, 16f), at: Place.BottomLeft(x: 30f, y: BottomY, width: CardWidth, height: CardHeight)).SceneObject;
        // Shares the tabs' y, width and height so that it fits either one exactly, and lets the
        // pointer through so that it cannot take a tab's clicks.
        var highlight = Widgets.Panel(card, "TabHighlight", new PanelStyle(Palette.TabChosen, 10f, TakesPointer: false), at: Place.TopLeft(x: 16f, y: 12f, width: TabWidth, height: 40f));
        window.SelectedButtonBackground = highlight.Rect();
        window.SelectParamsPanelButton = Tab(card, "SpecsTab", "SPECS", 16f);
        // One tab and a gap of 10 further right: 16 + 150 + 10 = 176.
        window.SelectColorPanelButton = Tab(card, "PaintTab", "PAINT", 16f + TabWidth + 10f);

        // These two empty groups only mark positions. They have the same size as the real panels
        // and the same tops as they are built with, so a change to one must be made to the other.
        window.ShownPanelPos = Widgets.Group(card, "ShownPanelPos", at: Place.TopLeft(x: 0f, y: PanelTop, width: CardWidth, height: CardHeight - PanelTop)).Rect();
        window.HiddenPanelPos = Widgets.Group(card, "HiddenPanelPos", at: Place.TopLeft(x: 0f, y: HiddenTop, width: CardWidth, height: CardHeight - PanelTop)).Rect();
        window.CarParammsPanel = Specs(card, PanelTop);
        window.CarSetColorPanel = Paint(card, HiddenTop);
    }

    private static CarParamsPanel Specs(SceneObject card, float top)
    {
        var panel = Widgets.Group(card, "SpecsPanel", at: Place.TopLeft(x: 0f, y: top, width: CardWidth, height: CardHeight - PanelTop)).SceneObject;
        var specs = panel.AddComponent<CarParamsPanel>();
        (specs.PowerBar, specs.PowerText) = SpecRow(panel, "Power", "POWER", 10f);
        (specs.ControlBar, specs.ControlText) = SpecRow(panel, "Control", "CONTROL", 44f);
        (specs.MassBar, specs.MassText) = SpecRow(panel, "Mass", "MASS", 78f);
        // The last spec row's figure ends at 78 + 26 = 104, so the description starts 12 below it
        // and ends at 186, inside the panel's 200.
        specs.DescriptionText = Widgets.Text(panel, "Description", "", TextStyle.Note, at: Place.TopLeft(x: 24f, y: 116f, width: CardWidth - 48f, height: 70f));
        return specs;
    }

    /// <summary>
    /// Builds one row and returns the two parts that vary by car; the caption is fixed. Rows are
    /// spaced 34 apart by the caller, and the name prefix keeps the objects of each row distinct.
    /// </summary>
    private static (UiImage Bar, TextLabel Figure) SpecRow(SceneObject panel, string name, string caption, float y)
    {
        Widgets.Text(panel, name + "Caption", caption, TextStyle.Caption.Heavy(), at: Place.TopLeft(x: 24f, y: y + 2f, width: 120f, height: 24f));
        // Spans 150 to 470, leaving 10 before the figure, which ends at 596, the card's width less
        // the margin of 24. The offset of 6 centres the 14-high gauge on the 26-high figure.
        var gauge = Widgets.Panel(panel, name + "Gauge", PanelStyle.Gauge, at: Place.TopLeft(x: 150f, y: y + 6f, width: 320f, height: 14f)).SceneObject;
        var fill = Widgets.Panel(gauge, name + "Bar", PanelStyle.GaugeFill.In(Palette.Accent), at: Place.Fill());
        var figure = Widgets.Text(panel, name + "Figure", "", TextStyle.Body.RightAligned(), at: Place.TopLeft(x: 480f, y: y, width: 116f, height: 26f));
        return (fill, figure);
    }

    private static CarSetColorUI Paint(SceneObject card, float top)
    {
        var panel = Widgets.Group(card, "PaintPanel", at: Place.TopLeft(x: 0f, y: top, width: CardWidth, height: CardHeight - PanelTop)).SceneObject;
        var paint = panel.AddComponent<CarSetColorUI>();
        Widgets.Text(panel, "PaintNote", "Choose a colour. It is kept for this car.", TextStyle.Note, at: Place.TopLeft(x: 24f, y: 8f, width: CardWidth - 48f, height: 26f));
        var row = Widgets.Group(panel, "Swatches", at: Place.TopLeft(x: 24f + 12f, y: 64f, width: CardWidth - 48f, height: 90f)).SceneObject;
        // Only one swatch is built, as the template handed to CarSetColorUI; its parent is the
        // row.
        paint.ColorPresentRef = Swatch(row);
        return paint;
    }

    // The template paint button: a round swatch, a gloss over its top as strong as the colour's
    // smoothness, and a bar under it when it is the chosen one.
    private static ColorPresentUI Swatch(SceneObject row)
    {
        // The caption is empty because the button's own image is the colour sample.
        var button = Widgets.Button(row, "Colour", "", at: Place.Left(x: 0f, y: 0f, width: SwatchSize, height: SwatchSize));
        var image = button.GetComponent<UiImage>()!;
        // Half the side, 22 of 44, turns the square button into a circle.
        image.CornerRadius = SwatchSize * 0.5f;
        var swatch = button.SceneObject.AddComponent<ColorPresentUI>();
        swatch.MainColorImage = image;
        swatch.SmoothnessImage = Widgets.Panel(button.SceneObject, "Gloss", new PanelStyle(Color.White, SwatchSize * 0.25f, TakesPointer: false),
            at: Place.Top(x: 0f, y: 5f, width: SwatchSize * 0.6f, height: SwatchSize * 0.28f));
        // The positive y pushes the bar down past the button's bottom edge, clear of the circle.
        swatch.SelectedObject = Widgets.Panel(button.SceneObject, "Chosen", new PanelStyle(Palette.ChosenRing, 2f, TakesPointer: false),
            at: Place.Bottom(x: 0f, y: 14f, width: SwatchSize * 0.7f, height: 4f)).SceneObject;
        return swatch;
    }

    private static void Shop(SceneObject root, SelectCarMenuUI window)
    {
        // The action button's top is 64 + 74 = 138 above the bottom edge and this holder's bottom
        // is 64 + 86 = 150, which leaves a gap of 12.
        var locked = Widgets.Panel(root, "LockedHolder", new PanelStyle(Palette.Bar, 14f, TakesPointer: false),
            at: Place.BottomRight(x: -30f, y: BottomY - 86f, width: 360f, height: 64f)).SceneObject;
        window.LockedHolder = locked;
        var price = Widgets.Group(locked, "PriceHolder", at: Place.Fill()).SceneObject;
        window.PriceHolder = price;
        Widgets.Text(price, "PriceCaption", "PRICE", TextStyle.Caption.Heavy(), at: Place.Left(x: 20f, y: 0f, width: 80f, height: 30f));
        window.PriceText = Widgets.Text(price, "PriceText", "", TextStyle.Title.RightAligned(), at: Place.Right(x: -20f, y: 0f, width: 240f, height: 50f));
        // Fills the same holder as the price group, so the two overlap and only one should be
        // active at a time.
        var complete = Widgets.Group(locked, "CompleteTrackHolder", at: Place.Fill()).SceneObject;
        window.CompleteTrackHolder = complete;
        Widgets.Text(complete, "CompleteCaption", "WIN A RACE ON", TextStyle.Caption.Heavy(), at: Place.TopLeft(x: 20f, y: 6f, width: 320f, height: 22f));
        window.CompleteTrackText = Widgets.Text(complete, "CompleteTrackText", "", TextStyle.Value.In(Palette.Accent), at: Place.TopLeft(x: 20f, y: 26f, width: 320f, height: 34f));
        GarageWindows.ActionButton(root, window, "SelectCarButton", Place.BottomRight(x: -30f, y: BottomY, width: 360f, height: 74f));
    }

    private static Button Arrow(SceneObject parent, string name, string caption, Place at)
    {
        var button = Widgets.Button(parent, name, caption, at: at, textSize: TextSize.Figure);
        var image = button.GetComponent<UiImage>()!;
        image.Color = Palette.Bar;
        image.CornerRadius = 14f;
        var label = Caption(button);
        label.Color = Palette.Text;
        label.Bold = true;
        return button;
    }

    private static Button Tab(SceneObject card, string name, string caption, float x)
    {
        var button = Widgets.Button(card, name, caption, at: Place.TopLeft(x: x, y: 12f, width: TabWidth, height: 40f), textSize: TextSize.Body);
        var image = button.GetComponent<UiImage>()!;
        // Zero alpha leaves the tab's own background invisible, so the highlight shows through it.
        image.Color = Palette.Card with { A = 0.0f };
        var label = Caption(button);
        label.Color = Palette.Text;
        label.Bold = true;
        return button;
    }

    /// <summary>
    /// Relies on Widgets.Button naming its label's child "Caption". Neither the child nor its label
    /// is checked for, so renaming it breaks both arrows and tabs with a null reference.
    /// </summary>
    private static TextLabel Caption(Button button) => button.SceneObject.Transform.FindChild("Caption")!.SceneObject.GetComponent<TextLabel>()!;

    // A strip across the top of the parent, full width whatever the screen's shape.
    private static SceneObject TopBar(SceneObject parent, string name, float height)
    {
        var bar = Widgets.Panel(parent, name, new PanelStyle(Palette.Bar), at: Place.Fill());
        var rect = bar.Rect();
        // Replaces the filling placement given above. Anchors from 0 to 1 across the parent's top
        // edge, with a width delta of 0, make the bar follow the parent's width, while the height
        // stays fixed because both vertical anchors are 0.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(0f, height);
        return bar.SceneObject;
    }
}

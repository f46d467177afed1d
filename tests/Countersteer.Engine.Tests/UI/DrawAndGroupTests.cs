/*
 * Checks the draw list that the UI hands to a drawer, and how fade groups change drawing, pointer
 * hits and control states. Tests build a small tree with UiFactory, collect the items into a
 * shared list and look them up by visual or name. Group settings are changed on the live tree and
 * then read back by collecting again, by clicking or by stepping a frame.
 */
using System.Numerics;
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Tests.UI;

public sealed class DrawAndGroupTests
{
    private readonly UiStage _stage = new();
    /// <summary>
    /// Handed to CollectDrawItems again within one test, which relies on each call replacing the
    /// earlier contents and not adding to them.
    /// </summary>
    private readonly List<UiDrawItem> _items = new();

    [Fact]
    public void DrawItemsComeBackToFrontByCanvasOrderThenHierarchy()
    {
        // Created first but given order 5, so creation order alone would put its image in the
        // wrong place.
        var top = UiFactory.CreateCanvas(_stage.Scene, "Top", sortOrder: 5);
        UiFactory.CreateImage(top.SceneObject, "T1", Color.White);
        var panel = UiFactory.CreateImage(_stage.Canvas.SceneObject, "Panel", Color.White);
        UiFactory.CreateLabel(panel.SceneObject, "Title", "Hello");
        UiFactory.CreateImage(_stage.Canvas.SceneObject, "Footer", Color.White);
        var nested = UiFactory.CreateCanvas(panel.SceneObject, "Popup", sortOrder: 9);
        UiFactory.CreateImage(nested.SceneObject, "P1", Color.White);

        _stage.Ui.CollectDrawItems(_items);

        // The stage's canvas comes first, parent before child and then the next sibling: Panel,
        // Title, Footer. Top follows with 5 and Popup with 9: a nested canvas is sorted by its own
        // order, not drawn at its place inside Panel. Canvases add no item themselves.
        Assert.Equal(new[] { "Panel", "Title", "Footer", "T1", "P1" }, _items.Select(i => i.Visual.Name));
        Assert.Equal(UiDrawKind.Text, _items[1].Kind);
        Assert.Equal("Hello", _items[1].Label!.Text);
    }

    [Fact]
    public void GroupAlphaMultipliesDownTheTreeAndZeroAlphaIsNotDrawn()
    {
        var window = UiFactory.CreateElement(_stage.Canvas.SceneObject, "Window");
        var outer = window.SceneObject.AddComponent<FadeGroup>();
        outer.Alpha = 0.5f;
        var inner = UiFactory.CreateElement(window.SceneObject, "Inner");
        inner.SceneObject.AddComponent<FadeGroup>().Alpha = 0.5f;
        var image = UiFactory.CreateImage(inner.SceneObject, "Image", new Color(1, 0, 0, 0.8f));
        var loner = UiFactory.CreateElement(window.SceneObject, "Loner");
        var own = loner.SceneObject.AddComponent<FadeGroup>();
        own.IgnoreParentGroups = true;
        UiFactory.CreateImage(loner.SceneObject, "Solid", Color.White);

        _stage.Ui.CollectDrawItems(_items);
        // 0.8 from the image × 0.5 from the inner group × 0.5 from the outer group = 0.2.
        Assert.Equal(0.2f, _items.Single(i => i.Visual == image).Color.A, 4);
        // Ignoring parent groups cuts the chain at this element, so the outer 0.5 does not reach
        // it.
        Assert.Equal(1f, _items.Single(i => i.Visual.Name == "Solid").Color.A, 4);

        outer.Alpha = 0f;
        _stage.Ui.CollectDrawItems(_items);
        // The outer 0 makes the red image's product 0 and drops its item, while Solid stays
        // because its group ignores the window's.
        Assert.Equal(new[] { "Solid" }, _items.Select(i => i.Visual.Name));
    }

    [Fact]
    public void AnInvisibleBlockerStillTakesThePointerUnlessItsGroupLetsItThrough()
    {
        var button = _stage.Button("Go", new Vector2(100, 100), new Vector2(200, 60));
        var clicks = 0;
        button.AddListener(() => clicks++);
        var blocker = _stage.Blocker();
        var group = blocker.SceneObject.AddComponent<FadeGroup>();
        // Alpha decides what is drawn, not what is hit, so the unseen blocker still swallows the
        // first click.
        group.Alpha = 0f;

        _stage.Host.ClickOn(button);
        Assert.Equal(0, clicks);

        group.BlocksPointer = false;
        _stage.Host.ClickOn(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ANonInteractableGroupDisablesTheControlsBelowIt()
    {
        var window = UiFactory.CreateElement(_stage.Canvas.SceneObject, "Window").Stretch();
        var group = window.SceneObject.AddComponent<FadeGroup>();
        var button = _stage.Button("Go", new Vector2(100, 100), new Vector2(200, 60), window.SceneObject);
        group.Interactable = false;
        _stage.Host.PointAt(button);

        Assert.Equal(ControlState.Disabled, button.State);
        Assert.Null(_stage.Router.Hovered);
        // A disabled control still takes the hit, so nothing behind it gets the pointer, yet it
        // does not count as hovered.
        Assert.Equal(button.GetComponent<UiImage>(), _stage.Router.Hit);

        group.Interactable = true;
        // The pointer has not moved: one frame is enough to pick up the group's change and restore
        // the hover.
        _stage.Host.Step();
        Assert.Equal(ControlState.Highlighted, button.State);
    }

    [Fact]
    public void FilledImagesAndPixelSizesAreReadyForTheDrawer()
    {
        // Against the 1280 × 720 reference this gives 1.5 pixels per canvas unit, which all the
        // numbers below build on.
        _stage.Host.Input.ScreenSize = new Vector2(1920, 1080);
        _stage.Host.Step();
        var bar = UiFactory.CreateImage(_stage.Canvas.SceneObject, "Bar", Color.White);
        bar.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 20));
        bar.Fill = 0.25f;
        bar.FillFrom = FillOrigin.Right;
        bar.CornerRadius = 4;
        var label = UiFactory.CreateLabel(_stage.Canvas.SceneObject, "Speed", "120", fontSize: 30);

        _stage.Ui.CollectDrawItems(_items);
        var barItem = _items.Single(i => i.Visual == bar);
        // The bar is 200 × 20 units, so 300 × 30 pixels. A quarter of 300 is 75, and filling from
        // the right starts it at 300 − 75 = 225.
        Assert.Equal(new UiRect(225, 0, 75, 30), bar.FilledPart(barItem.Rect));
        // Radius and font size are scaled as well: 4 × 1.5 = 6 here and 30 × 1.5 = 45 below.
        Assert.Equal(6f, barItem.CornerPixels, 4);
        Assert.Equal(45f, _items.Single(i => i.Visual == label).FontPixels, 4);
    }

    [Fact]
    public void WorldLabelsAreListedWhileActive()
    {
        var car = _stage.Scene.CreateObject("Car");
        car.Transform.LocalPosition = new Vector3(10, 0, 5);
        var label = car.AddComponent<WorldLabel>();
        label.Text = "Anna";
        label.Offset = new Vector3(0, 1.5f, 0);

        Assert.Same(label, Assert.Single(_stage.Ui.WorldLabels));
        Assert.Equal(new Vector3(10, 1.5f, 5), label.WorldPosition);
        car.SetActive(false);
        // No frame is stepped after SetActive, so the list has to follow the object's state at
        // once.
        Assert.Empty(_stage.Ui.WorldLabels);
    }
}

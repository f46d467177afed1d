/*
 * Checks where the Place helpers put an element, by building it on a canvas and reading its screen
 * rectangle. PlacedOnScreen does this on a new 1280 by 720 host for each call, so cases share no
 * layout. The list test builds its own canvas, because list children are placed by their column.
 */
using System.Numerics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus.Ui;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Menus;

public sealed class PlaceTests
{
    // The named point of the element sits at the same point of the parent, moved by x and y (y down).
    [Theory]
    [InlineData("TopLeft", 10, 20, 10, 20)]
    [InlineData("Top", 0, 16, 540, 16)]
    [InlineData("TopRight", -20, 20, 1060, 20)]
    [InlineData("Left", 12, 0, 12, 310)]
    [InlineData("Centre", 10, -20, 550, 290)]
    [InlineData("Right", -12, 0, 1068, 310)]
    [InlineData("BottomLeft", 40, -40, 40, 580)]
    [InlineData("Bottom", -150, -28, 390, 592)]
    [InlineData("BottomRight", -24, -24, 1056, 596)]
    public void ANamedPlacePinsThatPointOfTheElementToThatPointOfTheParent(string point, float x, float y, float left, float top)
    {
        // Each element is 200 by 100. Centre with x 10 and y -20 gives left 640 - 100 + 10 = 550
        // and top 360 - 50 - 20 = 290; bottom right with -24 and -24 gives 1280 - 200 - 24 = 1056
        // and 720 - 100 - 24 = 596. Offsets from the right or bottom edge are thus negative to
        // move inwards.
        var place = point switch
        {
            "TopLeft" => Place.TopLeft(x: x, y: y, width: 200f, height: 100f),
            "Top" => Place.Top(x: x, y: y, width: 200f, height: 100f),
            "TopRight" => Place.TopRight(x: x, y: y, width: 200f, height: 100f),
            "Left" => Place.Left(x: x, y: y, width: 200f, height: 100f),
            "Centre" => Place.Centre(width: 200f, height: 100f, x: x, y: y),
            "Right" => Place.Right(x: x, y: y, width: 200f, height: 100f),
            "BottomLeft" => Place.BottomLeft(x: x, y: y, width: 200f, height: 100f),
            "Bottom" => Place.Bottom(x: x, y: y, width: 200f, height: 100f),
            _ => Place.BottomRight(x: x, y: y, width: 200f, height: 100f),
        };

        var rect = PlacedOnScreen(place);

        Assert.Equal(new UiRect(left, top, 200f, 100f), rect);
    }

    [Fact]
    public void FillKeepsTheMarginsAndAListChildTakesOnlyItsHeight()
    {
        // Left and right margins take 28 + 28 = 56 off the width, top and bottom 24 + 100 = 124
        // off the height.
        Assert.Equal(new UiRect(28f, 24f, 1280f - 56f, 720f - 124f), PlacedOnScreen(Place.Fill(new Insets(28f, 24f, 28f, 100f))));
        Assert.Equal(new UiRect(0f, 0f, 1280f, 720f), PlacedOnScreen(Place.Fill()));

        var host = TestHost.Start();
        var canvas = UiFactory.CreateCanvas(host.Runtime.Scenes.CreateEmpty("Ui"));
        var list = Widgets.Column(canvas.SceneObject, "List", at: Place.TopLeft(x: 100f, y: 50f, width: 300f, height: 200f), spacing: 10f);
        var first = Widgets.Group(list.SceneObject, "A", at: Place.InList(height: 40f));
        var second = Widgets.Group(list.SceneObject, "B", at: Place.InList(height: 60f));
        // The layout is refreshed by hand here, since no frame is stepped before the rectangles
        // are read.
        UiSystem.Of(host.Runtime).Refresh();
        Assert.Equal(new UiRect(100f, 50f, 300f, 40f), first.ScreenRect);
        // The second child starts at 50 + 40 + 10 = 100: the list's top, the first child's height
        // and the spacing. Both take the list's full width of 300.
        Assert.Equal(new UiRect(100f, 100f, 300f, 60f), second.ScreenRect);
    }

    private static UiRect PlacedOnScreen(Place place)
    {
        var host = TestHost.Start();
        // The size is set before the canvas is created and the frame stepped, so the layout uses
        // the numbers the cases expect.
        host.Input.ScreenSize = new Vector2(1280f, 720f);
        var canvas = UiFactory.CreateCanvas(host.Runtime.Scenes.CreateEmpty("Ui"));
        host.Step();
        return Widgets.Group(canvas.SceneObject, "Box", at: place).ScreenRect;
    }
}

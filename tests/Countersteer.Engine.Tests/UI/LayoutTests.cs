/*
 * Checks the arithmetic from anchors, pivots, scales and lists to screen rectangles in pixels,
 * with y growing downwards. Tests set sizes in canvas units, which the canvas scale turns into
 * pixels, and compare ScreenRect with numbers worked out by hand. A plain element can be read at
 * once, while the list test calls Refresh first.
 */
using System.Numerics;
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Tests.UI;

public sealed class LayoutTests
{
    // screen, match, anchor min, anchor max, pivot, position, size delta → expected pixels (x, y, w, h)
    [Theory]
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 540, 310, 200, 100)]
    [InlineData(1920, 1080, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 810, 465, 300, 150)]
    [InlineData(1280, 720, 0.5f, 0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(1920, 1080, 0.5f, 0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 15, 30, 150, 75)]
    [InlineData(1280, 720, 0.5f, 1, 1, 1, 1, 1, 1, -10, -10, 100, 50, 1170, 660, 100, 50)]
    [InlineData(2560, 720, 1f, 1, 1, 1, 1, 1, 1, -10, -10, 100, 50, 2450, 660, 100, 50)]
    [InlineData(1280, 720, 0.5f, 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -20, 20, 10, 1240, 700)]
    [InlineData(2560, 720, 0f, 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -20, 40, 20, 2480, 680)]
    [InlineData(1920, 1080, 0.5f, 0, 0, 1, 0, 0.5f, 0, 0, 0, 0, 60, 0, 0, 1920, 90)]
    [InlineData(1280, 720, 0.5f, 0.5f, 0, 0.5f, 0, 0.25f, 0, 100, 40, 200, 50, 690, 40, 200, 50)]
    public void AnchorsPivotAndSizeGiveTheScreenRectangle(
        int screenW, int screenH, float match,
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var stage = new UiStage();
        stage.Host.Input.ScreenSize = new Vector2(screenW, screenH);
        // The new screen size is only input until a frame passes it on to the canvas.
        stage.Host.Step();
        stage.Canvas.MatchHeight = match;
        var rt = UiFactory.CreateElement(stage.Canvas.SceneObject, "Box");
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        // The pivot is the point of the box placed at anchor plus position. In the last row that
        // is 1280 × 0.5 + 100 = 740, and a quarter of the 200 width lies to its left, so x = 690.
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        // With the anchors apart, this is added to the space between them. At 2560 × 720 with
        // match 0 the scale is 2 and the canvas 1280 × 360 units, so −40 and −20 leave 1240 × 340
        // units, or 2480 × 680 pixels.
        rt.SizeDelta = new Vector2(sizeX, sizeY);

        AssertRect(new UiRect(x, y, w, h), rt.ScreenRect);
    }

    [Fact]
    public void AScaledParentScalesItsChildrenAboutItsPivot()
    {
        var stage = new UiStage();
        var parent = UiFactory.CreateElement(stage.Canvas.SceneObject, "Window");
        parent.SizeDelta = new Vector2(400, 200);
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var child = UiFactory.CreateElement(parent.SceneObject, "Corner").Place(Vector2.Zero, new Vector2(20, 10), new Vector2(100, 100));

        // 400 × 200 shrinks to half about its centre at (640, 360), so its corner lands at (540,
        // 310).
        AssertRect(new UiRect(540, 310, 200, 100), parent.ScreenRect);
        // The parent's scale halves the child's offset as well as its size: 540 + 20 × 0.5 = 550
        // and 310 + 10 × 0.5 = 315.
        AssertRect(new UiRect(550, 315, 50, 50), child.ScreenRect);
    }

    [Fact]
    public void AVerticalListStacksActiveChildrenInsideItsPadding()
    {
        var stage = new UiStage();
        var list = UiFactory.CreateList(stage.Canvas.SceneObject, "Rows", spacing: 4, padding: new Insets(10, 5, 10, 5));
        // The height is given as 0 because FitHeight works it out from the rows.
        list.Rect().Place(Vector2.Zero, new Vector2(100, 50), new Vector2(200, 0));
        list.FitHeight = true;
        var rows = new RectTransform[4];
        var heights = new[] { 30f, 40f, 50f, 20f };
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = UiFactory.CreateElement(list.SceneObject, $"Row{i}");
            rows[i].SizeDelta = new Vector2(100, heights[i]);
            rows[i].Pivot = new Vector2(0.5f, 1f); // the list keeps each child's pivot
        }
        // An inactive row takes up neither its height nor a gap: Row2 starts at 55 + 30 + 4 = 89.
        rows[1].SceneObject.SetActive(false);
        list.StretchWidth = true;
        var narrow = UiFactory.CreateList(list.SceneObject, "Narrow");
        // Keeps Inner at its own width of 60. The outer list still stretches Narrow itself to 180.
        narrow.StretchWidth = false;
        narrow.Align = HorizontalAlign.Centre;
        narrow.Rect().SizeDelta = new Vector2(0, 0);
        narrow.FitHeight = true;
        var inner = UiFactory.CreateElement(narrow.SceneObject, "Inner");
        inner.SizeDelta = new Vector2(60, 16);

        // Runs the list layout without stepping a frame; the rectangles below depend on it.
        stage.Ui.Refresh();

        // Padding moves the row in by 10 and 5 from (100, 50) and leaves 200 − 10 − 10 = 180 of
        // width.
        AssertRect(new UiRect(110, 55, 180, 30), rows[0].ScreenRect);
        AssertRect(new UiRect(110, 89, 180, 50), rows[2].ScreenRect);
        AssertRect(new UiRect(110, 143, 180, 20), rows[3].ScreenRect);
        // The nested list fits its height before the outer list places it.
        AssertRect(new UiRect(110, 167, 180, 16), narrow.Rect().ScreenRect);
        // Centred in the 180 wide list: 110 + (180 − 60) / 2 = 170.
        AssertRect(new UiRect(170, 167, 60, 16), inner.ScreenRect);
        // Top and bottom padding, four active heights and the three gaps between them, 138 in all.
        Assert.Equal(5 + 30 + 4 + 50 + 4 + 20 + 4 + 16 + 5, list.ContentHeight);
        AssertRect(new UiRect(100, 50, 200, list.ContentHeight), list.Rect().ScreenRect);
    }

    [Fact]
    public void TheCanvasScaleBlendsWidthAndHeightRatios()
    {
        var reference = new Vector2(1280, 720);
        Assert.Equal(2f, ScreenCanvas.ScaleFor(new Vector2(2560, 720), reference, 0f), 4);
        Assert.Equal(1f, ScreenCanvas.ScaleFor(new Vector2(2560, 720), reference, 1f), 4);
        // The width ratio is 2 and the height ratio 1. Halfway gives √2, about 1.414, and not 1.5,
        // so the blend is geometric.
        Assert.Equal(Maths.Sqrt(2f), ScreenCanvas.ScaleFor(new Vector2(2560, 720), reference, 0.5f), 4);
        // A screen without size gives 1, so layout never divides by a zero scale.
        Assert.Equal(1f, ScreenCanvas.ScaleFor(Vector2.Zero, reference, 0.5f));
    }

    /// <summary>
    /// Allows less than a thousandth of a pixel per side for float rounding, and prints both
    /// rectangles on failure.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.True(
            Maths.Abs(expected.X - actual.X) < 1e-3f && Maths.Abs(expected.Y - actual.Y) < 1e-3f
            && Maths.Abs(expected.Width - actual.Width) < 1e-3f && Maths.Abs(expected.Height - actual.Height) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}

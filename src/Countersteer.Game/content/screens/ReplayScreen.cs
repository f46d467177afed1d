using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus.Ui;
using Countersteer.Game.Raceview;

namespace Countersteer.Game.Content.Screens;

/// <summary>
/// The replay's controls over the race HUD: a title and a note at the top left, the keys at the top
/// right, and along the bottom a bar with the slider and its times above play, speed, camera, car and exit.
/// </summary>
public static class ReplayScreen
{
    /// <summary>Units of the canvas the bar takes at the bottom.</summary>
    public const float BarHeight = 112f;

    /// <summary>Lifts the HUD's pieces that stand on the bottom edge above the bar.</summary>
    public static void MakeRoomAbove(SceneObject hud)
    {
        foreach (var child in hud.Transform.Children)
        {
            if (child.SceneObject.GetComponent<RectTransform>() is not { } rect || rect.AnchorMin.Y < 0.99f || rect.AnchorMax.Y < 0.99f) continue;
            rect.AnchoredPosition -= new System.Numerics.Vector2(0f, BarHeight);
        }
    }

    /// <summary>Builds the controls under the canvas and returns their component.</summary>
    public static ReplayView Build(SceneObject canvas)
    {
        var view = canvas.AddComponent<ReplayView>();
        view.NoteText = Widgets.Text(canvas, "ReplayNote", "", TextStyle.Note.LeftAligned().In(Palette.Accent), at: Place.BottomLeft(x: 270f, y: -BarHeight - 8f, width: 560f, height: 24f));
        view.StatusText = Widgets.Text(canvas, "ReplayStatus", "", TextStyle.Value.Centred(), at: Place.Top(x: 0f, y: 100f, width: 600f, height: 40f));

        // The backing spans any window's width; the controls keep to the middle 1240 units.
        Widgets.Panel(canvas, "ReplayBar", new PanelStyle(Palette.Bar, 0f), at: Place.Bottom(x: 0f, y: 0f, width: 6000f, height: BarHeight));
        var bar = Widgets.Group(canvas, "ReplayControls", at: Place.Bottom(x: 0f, y: 0f, width: 1240f, height: BarHeight)).SceneObject;
        view.TitleText = Widgets.Text(bar, "ReplayTitle", "REPLAY", TextStyle.Body.LeftAligned().In(Palette.Accent), at: Place.TopLeft(x: 24f, y: 12f, width: 270f, height: 32f));
        view.TitleText.Bold = true;
        var track = Widgets.Panel(bar, "SeekTrack", PanelStyle.Gauge, at: Place.TopLeft(x: 300f, y: 24f, width: 680f, height: 10f));
        view.Track = track;
        view.Fill = Widgets.Panel(track.SceneObject, "SeekFill", PanelStyle.GaugeFill, at: Place.Fill());
        view.Fill.FillFrom = FillOrigin.Left;
        view.Handle = Widgets.Panel(track.SceneObject, "SeekHandle", new PanelStyle(Palette.Text, 9f, TakesPointer: false), at: Place.Left(x: -9f, y: 0f, width: 18f, height: 18f)).GetComponent<RectTransform>();
        view.TimeText = Widgets.Text(bar, "ReplayTime", "00:00 / 00:00", TextStyle.Value.RightAligned(), at: Place.TopRight(x: -24f, y: 10f, width: 240f, height: 36f));

        const float y = -12f;
        view.PlayButton = MenuButtons.Accent(bar, "ReplayPlay", "Pause", Place.BottomLeft(x: 24f, y: y, width: 130f, height: 52f));
        view.SlowerButton = MenuButtons.Dark(bar, "ReplaySlower", "-", Place.BottomLeft(x: 170f, y: y, width: 52f, height: 52f));
        view.SpeedText = Widgets.Text(bar, "ReplaySpeed", "×1", TextStyle.Value.Centred(), at: Place.BottomLeft(x: 226f, y: y - 8f, width: 70f, height: 36f));
        view.FasterButton = MenuButtons.Dark(bar, "ReplayFaster", "+", Place.BottomLeft(x: 300f, y: y, width: 52f, height: 52f));
        view.CameraButton = MenuButtons.Dark(bar, "ReplayCamera", "Camera: chase", Place.BottomLeft(x: 380f, y: y, width: 260f, height: 52f), textSize: TextSize.Body);
        view.CarButton = MenuButtons.Dark(bar, "ReplayCar", "Car:", Place.BottomLeft(x: 656f, y: y, width: 320f, height: 52f), textSize: TextSize.Body);
        view.ExitButton = MenuButtons.Dark(bar, "ReplayExit", "Main menu", Place.BottomRight(x: -24f, y: y, width: 190f, height: 52f));
        Widgets.Text(canvas, "ReplayKeys", "Space play/pause · ←/→ 5 s · -/+ speed · C camera · O orbit (right mouse, wheel) · Tab next car · Esc exit",
            TextStyle.Caption.RightAligned(), at: Place.BottomRight(x: -24f, y: -BarHeight - 8f, width: 760f, height: 24f));
        return view;
    }
}

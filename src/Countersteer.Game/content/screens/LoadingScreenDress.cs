using System.Numerics;
using Countersteer.Game.Content.Tracks;
using Countersteer.Game.Menus.Ui;
using Countersteer.Game.Raceview;
using Countersteer.Kit;
using Countersteer.Kit.Scenes;

namespace Countersteer.Game.Content.Screens;

/// <summary>Dresses the loading screen of a track: the track's name over a drawing of its layout.</summary>
public static class LoadingScreenDress
{
    private const float DotSpacing = 9f;
    private const float DotSize = 7f;

    /// <summary>The circuits by scene name.</summary>
    public static TrackLayout? LayoutOf(string sceneName) => sceneName switch
    {
        Track01.SceneName => Track01.Layout,
        Track02.SceneName => Track02.Layout,
        Track03.SceneName => Track03.Layout,
        _ => null,
    };

    /// <summary>Fills the screen for <paramref name="sceneName"/>; other scenes keep the plain screen.</summary>
    public static void Dress(LoadingScreen screen, string sceneName)
    {
        if (LayoutOf(sceneName) is not { } layout) return;
        if (screen.TitleText is { } title) title.Text = TrackName(sceneName);
        if (screen.Picture is not { } picture) return;
        var fit = MapFit.Of(layout.ControlPoints, LoadingScreen.PictureSize, margin: 20f);
        TrackOutline.Draw(picture, layout.ControlPoints, fit, DotSpacing, DotSize);
        // The start line: a larger dot at the first control point.
        var start = fit.ToMap(layout.ControlPoints[0]);
        Widgets.Panel(picture, "Start", PanelStyle.MapPlayer, at: Place.TopLeft(x: start.X - 9f, y: start.Y - 9f, width: 18f, height: 18f));
    }

    private static string TrackName(string sceneName)
    {
        foreach (var track in SettingsAccess.GameSettings.Tracks)
            if (track.SceneName == sceneName && !string.IsNullOrEmpty(track.TrackName)) return track.TrackName!;
        return sceneName;
    }
}

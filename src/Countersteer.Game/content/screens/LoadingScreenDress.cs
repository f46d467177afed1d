using Countersteer.Engine;
using Countersteer.Game.Content.Tracks;
using Countersteer.Game.Menus.Ui;
using Countersteer.Kit;
using Countersteer.Kit.Scenes;

namespace Countersteer.Game.Content.Screens;

/// <summary>Dresses the loading screen of a track: the track's name over a picture of its layout.</summary>
public static class LoadingScreenDress
{

    /// <summary>The circuits by scene name.</summary>
    public static TrackLayout? LayoutOf(string sceneName) => TrackScenes.Find(sceneName);

    /// <summary>Fills the screen for <paramref name="sceneName"/>; other scenes keep the plain screen.</summary>
    public static void Dress(LoadingScreen screen, string sceneName)
    {
        if (LayoutOf(sceneName) is not { } layout) return;
        if (screen.TitleText is { } title) title.Text = TrackName(sceneName);
        if (screen.Picture is not { } picture) return;
        var image = Widgets.Panel(picture, "TrackPicture", new PanelStyle(Color.White, TakesPointer: false), at: Place.Fill());
        image.Sprite = TrackLayoutImage.PictureId(layout.SceneName);
        image.KeepAspect = true;
    }

    private static string TrackName(string sceneName)
    {
        foreach (var track in SettingsAccess.GameSettings.Tracks)
            if (track.SceneName == sceneName && !string.IsNullOrEmpty(track.TrackName)) return track.TrackName!;
        return sceneName;
    }
}

using Countersteer.Engine;

namespace Countersteer.Game.Content.Tracks;

/// <summary>The game's circuits: their scenes, icons and loading pictures, registered under the names the settings file uses.</summary>
public static class TrackScenes
{
    /// <summary>Every circuit's layout, in menu order; each is one scene, named by a track record of the settings.</summary>
    public static IReadOnlyList<TrackLayout> All { get; } = [Track01.Layout, Track02.Layout, Track03.Layout, Track04.Layout, Track05.Layout, Track06.Layout];

    /// <summary>The layout with this scene name, or null.</summary>
    public static TrackLayout? Find(string sceneName)
    {
        foreach (var layout in All)
            if (layout.SceneName == sceneName) return layout;
        return null;
    }

    /// <summary>Registers each circuit's scene (built by <see cref="TrackBuilder"/>), its menu icon and its loading picture.</summary>
    public static void Register(Runtime runtime)
    {
        foreach (var layout in All)
        {
            var l = layout;
            runtime.Scenes.Register(l.SceneName, scene => TrackBuilder.Build(scene, l));
        }
        TrackLayoutImage.RegisterIcons(runtime, All);
    }
}

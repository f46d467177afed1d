/*
 * Matches typed names against the track and car presets in the shared game settings, and lists
 * those presets as text or JSON. Nothing is cached: each call reads the settings again. The text
 * lists show the track name and car caption, which the lookups also accept, so a listed name can
 * be typed back.
 */
using System.Text.Json.Nodes;
using Countersteer.Game.Content.Tracks;
using Countersteer.Kit;
using Countersteer.Kit.Settings;

namespace Countersteer.App;

/// <summary>Finds tracks and cars by the names people type, and lists them.</summary>
internal static class RaceLaunch
{
    /// <summary>Start slots of every track's grid.</summary>
    public const int GridSlots = TrackBuilder.GridSlots;

    /// <summary>The most AI drivers a race can hold: every slot but the player's.</summary>
    public const int MaxAi = GridSlots - 1;

    /// <summary>
    /// Any of three names will do, ignoring case. Presets are tried in list order, so an earlier
    /// track whose scene name matches wins over a later one whose track name does; null when none
    /// matches.
    /// </summary>
    public static TrackPreset? FindTrack(string name) =>
        SettingsAccess.GameSettings.Tracks.FirstOrDefault(t =>
            string.Equals(t.TrackName, name, StringComparison.OrdinalIgnoreCase)
            || string.Equals(t.SceneName, name, StringComparison.OrdinalIgnoreCase)
            || string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Compares whole names, so part of a caption finds nothing and gives null.
    /// </summary>
    public static CarPreset? FindCar(string name) =>
        SettingsAccess.GameSettings.Cars.FirstOrDefault(c =>
            string.Equals(c.CarCaption, name, StringComparison.OrdinalIgnoreCase)
            || string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase));

    public static string TrackNames() => string.Join(", ", SettingsAccess.GameSettings.Tracks.Select(t => t.TrackName));

    public static string CarNames() => string.Join(", ", SettingsAccess.GameSettings.Cars.Select(c => c.CarCaption));

    /// <summary>{"tracks":[{"name","scene"}],"cars":[{"caption","asset"}]}.</summary>
    public static string ListJson()
    {
        var game = SettingsAccess.GameSettings;
        var tracks = new JsonArray(game.Tracks.Select(t => (JsonNode)new JsonObject { ["name"] = t.TrackName, ["scene"] = t.SceneName }).ToArray());
        var cars = new JsonArray(game.Cars.Select(c => (JsonNode)new JsonObject { ["caption"] = c.CarCaption, ["asset"] = c.Name }).ToArray());
        return new JsonObject { ["tracks"] = tracks, ["cars"] = cars }.ToJsonString();
    }
}

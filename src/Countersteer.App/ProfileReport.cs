using System.Text.Json.Nodes;
using Countersteer.Kit;
using Countersteer.Kit.Settings;

namespace Countersteer.App;

/// <summary>The player's money and records at exit, for the report line; reading never writes the profile.</summary>
internal static class ProfileReport
{
    public static JsonObject ToJson(string folder)
    {
        var prefs = KitContext.Runtime.Preferences;
        var game = SettingsAccess.GameSettings;
        var bought = new JsonArray();
        var completed = new JsonArray();
        var colours = new JsonObject();
        foreach (var car in game.Cars)
        {
            if (ProfileStore.ObjectIsBought(car)) bought.Add(car.Name);
            colours[car.Name] = ProfileStore.GetCarColorIndex(car);
        }
        foreach (var track in game.Tracks)
        {
            if (ProfileStore.ObjectIsBought(track)) bought.Add(track.Name);
            if (ProfileStore.TrackIsComplited(track)) completed.Add(track.Name);
        }
        var unsaved = new JsonArray();
        foreach (var key in prefs.UnsavedKeys) unsaved.Add(key);
        var json = new JsonObject
        {
            ["folder"] = folder,
            // The nickname getter would make one up and store it; an unnamed profile reports none.
            ["nickname"] = prefs.HasKey(C.NickName) ? prefs.GetString(C.NickName) : null,
            ["money"] = ProfileStore.Money,
            ["totalScore"] = ProfileStore.TotalScore,
            ["bestScore"] = ProfileStore.BestScore,
            ["bestScoreCar"] = ProfileStore.BestScoreCar,
            ["raceTime"] = Math.Round(ProfileStore.RaceTime, 2),
            ["totalDistance"] = Math.Round(ProfileStore.TotalDistance, 1),
            ["bought"] = bought,
            ["completed"] = completed,
            ["colours"] = colours,
            // What the money and records above hold that the profile on disk does not.
            ["unsaved"] = unsaved,
        };
        if (prefs.SaveError is { } error) json["saveError"] = error;
        return json;
    }
}

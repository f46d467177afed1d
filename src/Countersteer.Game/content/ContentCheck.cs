using Countersteer.Engine;
using Countersteer.Game.Content.Cars;
using Countersteer.Game.Content.Tracks;
using Countersteer.Kit.Settings;
using SettingsRoot = Countersteer.Kit.Settings.Settings;

namespace Countersteer.Game.Content;

/// <summary>
/// Checks that the settings file's car and track records and the game's content hang together: every
/// listed car has a body building the template its record names, every body a listed record, every
/// listed track a circuit scene, every circuit a listed record, and every template, clip and icon a
/// record names is registered. The settings themselves report records that no list names. Each
/// problem is an error line naming the record, logged when the settings load.
/// </summary>
public static class ContentCheck
{
    /// <summary>
    /// The game's settings asset, read from the embedded file (or <paramref name="text"/>) and checked
    /// against the content when it loads, after every scene and template is registered.
    /// </summary>
    public static void RegisterCheckedSettings(Runtime runtime, string? text = null) =>
        runtime.Resources.Register(SettingsLoader.AssetName, () =>
        {
            var settings = text is null ? SettingsLoader.LoadFromResources(runtime) : SettingsLoader.Load(text, runtime.Log, runtime.Resources);
            foreach (var problem in Problems(runtime, settings)) runtime.Log.Error("Content: " + problem);
            return settings;
        });

    /// <summary>Every problem between the settings and the game's own cars and circuits.</summary>
    public static IReadOnlyList<string> Problems(Runtime runtime, SettingsRoot settings) =>
        Problems(runtime, settings, CarTemplates.All, TrackScenes.All);

    /// <summary>Every problem between the settings and the given bodies and circuits.</summary>
    public static IReadOnlyList<string> Problems(Runtime runtime, SettingsRoot settings, IReadOnlyList<CarBodySpec> bodies, IReadOnlyList<TrackLayout> circuits)
    {
        var game = settings.GameSettings;
        var problems = new List<string>();
        foreach (var car in game.Cars)
        {
            var body = bodies.FirstOrDefault(b => b.PresetName == car.Name);
            if (body is null)
                problems.Add($"{car.Name}: a listed car without a body: add a {nameof(CarBodySpec)} for it to {nameof(CarTemplates)}.{nameof(CarTemplates.All)}");
            else if (car.CarPrefabName != body.TemplateName)
                problems.Add($"{car.Name}: its m_CarPrefab is '{car.CarPrefabName}', but its body builds '{body.TemplateName}'");
        }
        foreach (var body in bodies)
        {
            if (game.Cars.All(c => c.Name != body.PresetName))
                problems.Add($"{body.PresetName}: a car body without a listed car record: add a '{body.PresetName}' record to the settings and to GameSettings.m_Cars");
            if (!runtime.Resources.IsRegistered(body.EngineSound))
                problems.Add($"{body.PresetName}: its body's engine note '{body.EngineSound}' is not registered");
        }
        foreach (var track in game.Tracks)
            if (track.SceneName is not { } scene || circuits.All(c => c.SceneName != scene) || !runtime.Scenes.IsRegistered(scene))
                problems.Add($"{track.Name}: a listed track without a scene: its m_SceneName '{track.SceneName}' is no circuit of {nameof(TrackScenes)}.{nameof(TrackScenes.All)}");
        foreach (var circuit in circuits)
            if (game.Tracks.All(t => t.SceneName != circuit.SceneName))
                problems.Add($"{circuit.SceneName}: a circuit without a listed track record: add a track record whose m_SceneName is '{circuit.SceneName}' to the settings and to GameSettings.m_Tracks");
        foreach (var missing in SettingsLoader.FindUnregisteredResources(settings, runtime.Resources.IsRegistered))
            problems.Add($"{missing} is not registered");
        return problems;
    }
}

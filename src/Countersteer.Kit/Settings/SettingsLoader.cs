using System.Text.Json;
using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;

namespace Countersteer.Kit.Settings;

/// <summary>
/// Reads the authored settings file. The file is one JSON object whose properties are records by
/// asset name; each record names its kind in "type" and sets any of its fields (the rest keep their
/// defaults):
/// <code>
/// { "Settings": { "type": "Settings", "m_GameSettings": "Game", … },
///   "Game":     { "type": "GameSettings", "m_Cars": [ "Car01" ], … },
///   "Car01":    { "type": "CarPreset", "Unlock": "UnlockByMoney", "Price": 500,
///                 "m_CarPrefab": "Car01Vehicle", "m_AvailibleColors": [ { "m_Color": "#C81E1EFF" } ], … } }
/// </code>
/// A string where a record is expected names another record of the file; an object there is a record
/// written inline. Templates, clips and icons are named by their resource names and looked up in
/// the runtime's resources when first used. Colours are "#RRGGBB[AA]" or [r, g, b, a]; curves are
/// lists of [x, y]. Every problem is one error line; the record keeps its default and loading goes on.
/// </summary>
public static class SettingsLoader
{
    /// <summary>The resource name of the settings asset.</summary>
    public const string AssetName = "Settings";

    /// <summary>The embedded file the asset is read from.</summary>
    public const string FileName = "Settings.json";

    /// <summary>Reads the embedded settings file of the runtime's resource assemblies; defaults when it is missing.</summary>
    public static Settings LoadFromResources(Runtime runtime)
    {
        var text = runtime.Resources.LoadText(FileName);
        return text is null ? new Settings() : Load(text, runtime.Log, runtime.Resources);
    }

    /// <summary>Reads a settings file; the records' resources are looked up in <paramref name="resources"/>.</summary>
    public static Settings Load(string json, Log log, ResourceLibrary? resources) =>
        new SettingsReader(log, resources).ReadFile(json);

    /// <summary>Reads one record written as a JSON object (no references to other records), for tools and tests.</summary>
    public static T ReadRecord<T>(string json, Log log, ResourceLibrary? resources = null) where T : class =>
        new SettingsReader(log, resources).ReadSingle<T>(json);

    /// <summary>
    /// Looks up every template, clip and icon the settings name, and lists those the resources do not
    /// provide ("Car01.m_CarPrefab: 'Car01Vehicle' (SceneObject)"); the game runs it once its content is registered.
    /// </summary>
    public static IReadOnlyList<string> FindMissingResources(Settings settings)
    {
        var missing = new List<string>();
        foreach (var (where, reference) in settings.ResourceReferences)
            if (!reference.Resolves()) missing.Add($"{where}: '{reference.Name}' ({reference.AssetType.Name})");
        return missing;
    }

    /// <summary>
    /// The same list, asking <paramref name="isRegistered"/> whether a name is provided instead of
    /// making the asset: for the check made while the settings themselves load, when making a car
    /// template (which reads the settings) is not yet possible.
    /// </summary>
    public static IReadOnlyList<string> FindUnregisteredResources(Settings settings, Func<string, bool> isRegistered)
    {
        var missing = new List<string>();
        foreach (var (where, reference) in settings.ResourceReferences)
            if (!isRegistered(reference.Name)) missing.Add($"{where}: '{reference.Name}' ({reference.AssetType.Name})");
        return missing;
    }
}

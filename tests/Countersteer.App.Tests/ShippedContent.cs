using System.Text.Json;
using Countersteer.Game.Content;

namespace Countersteer.App.Tests;

/// <summary>
/// The game's car and track lists as its settings file gives them, for test tables: a car or track
/// added to the lists is raced by every table that walks them, with no test to edit.
/// </summary>
internal static class ShippedContent
{
    private static readonly Lazy<JsonElement> Root = new(() =>
    {
        var assembly = typeof(GameContent).Assembly;
        var name = assembly.GetManifestResourceNames().Single(n => n == "Settings.json" || n.EndsWith(".Settings.json", StringComparison.Ordinal));
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var document = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return document.RootElement.Clone();
    });

    /// <summary>The tracks' scene names, in list order.</summary>
    public static IReadOnlyList<string> TrackScenes => List("m_Tracks").Select(t => Root.Value.GetProperty(t).GetProperty("m_SceneName").GetString()!).ToArray();

    /// <summary>The cars' captions (the names the command line takes), in list order.</summary>
    public static IReadOnlyList<string> CarCaptions => List("m_Cars").Select(c => Root.Value.GetProperty(c).GetProperty("m_CarCaption").GetString()!).ToArray();

    private static IReadOnlyList<string> List(string name)
    {
        foreach (var record in Root.Value.EnumerateObject())
            if (record.Value.TryGetProperty("type", out var type) && type.GetString() == "GameSettings")
                return record.Value.GetProperty(name).EnumerateArray().Select(e => e.GetString()!).ToArray();
        return [];
    }
}

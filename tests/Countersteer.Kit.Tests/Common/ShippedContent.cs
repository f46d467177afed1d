using System.Text.Json;

namespace Countersteer.Kit.Tests.Common;

/// <summary>
/// The shipped settings file's car and track lists, read straight from the file for test tables: a car
/// or track added to the lists is in every table that walks them, with no test to edit.
/// </summary>
internal static class ShippedContent
{
    private static readonly Lazy<JsonElement> Root = new(() =>
    {
        using var stream = typeof(ShippedContent).Assembly.GetManifestResourceStream("Settings.json")!;
        using var document = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return document.RootElement.Clone();
    });

    /// <summary>The game's cars by asset name, in list order (the index the kit's car rig takes).</summary>
    public static IReadOnlyList<string> Cars => List("m_Cars");

    /// <summary>The game's tracks by asset name, in list order.</summary>
    public static IReadOnlyList<string> Tracks => List("m_Tracks");

    /// <summary>The drive type a car's record gives it ("RWD" when it leaves it out).</summary>
    public static string DriveTypeOf(string car) =>
        Root.Value.GetProperty(car).GetProperty("m_CarConfig").TryGetProperty("DriveType", out var drive) ? drive.GetString()! : "RWD";

    /// <summary>Each car's index in the list, for a theory over every car.</summary>
    public static TheoryData<int> CarIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < Cars.Count; i++) data.Add(i);
        return data;
    }

    private static IReadOnlyList<string> List(string name)
    {
        foreach (var record in Root.Value.EnumerateObject())
            if (record.Value.TryGetProperty("type", out var type) && type.GetString() == "GameSettings")
                return record.Value.GetProperty(name).EnumerateArray().Select(e => e.GetString()!).ToArray();
        return [];
    }
}

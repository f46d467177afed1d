using Countersteer.Game.Content.Tracks;

namespace Countersteer.Game.Tests.Tracks;

/// <summary>The game's circuits for test tables: a circuit added to the list is in every table that walks it.</summary>
public static class Circuits
{
    /// <summary>Every circuit's scene name.</summary>
    public static TheoryData<string> All()
    {
        var data = new TheoryData<string>();
        foreach (var layout in TrackScenes.All) data.Add(layout.SceneName);
        return data;
    }
}

using System.Diagnostics;
using System.Text.Json.Nodes;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Content;
using Countersteer.Game.Race;
using Countersteer.Kit.Scenes;

namespace Countersteer.App;

/// <summary>
/// Milliseconds from the start of the process to the first frame of the main menu and to the first
/// frame of a race (loaded, countdown running), for the run report. Wall clock, read only here.
/// </summary>
internal sealed class StartupTimes
{
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime;
    private double? _menuMs;
    private double? _raceMs;

    public void Watch(GameLoop loop) => loop.AfterEachFrame(Check);

    /// <summary>Whether the first race frame has been shown.</summary>
    public bool RaceShown => _raceMs is not null;

    public JsonObject ToJson()
    {
        var json = new JsonObject();
        if (_menuMs is { } menu) json["menuMs"] = Math.Round(menu, 1);
        if (_raceMs is { } race) json["firstRaceFrameMs"] = Math.Round(race, 1);
        return json;
    }

    private void Check(Runtime runtime)
    {
        if (_menuMs is not null && _raceMs is not null) return;
        if (_menuMs is null && !runtime.Scenes.IsLoading && IsOpen(runtime, GameContent.StartScene)) _menuMs = SinceStart();
        if (_raceMs is null && SceneLoader.IsLoaded && GameController.Instance is not null) _raceMs = SinceStart();
    }

    private double SinceStart() => (DateTime.Now - _processStart).TotalMilliseconds;

    private static bool IsOpen(Runtime runtime, string scene)
    {
        var open = runtime.Scenes.Open;
        for (var i = 0; i < open.Count; i++)
            if (open[i].Name == scene) return true;
        return false;
    }
}

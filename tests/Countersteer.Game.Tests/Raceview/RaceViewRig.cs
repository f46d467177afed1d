using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Content;
using Countersteer.Game.Race;
using Countersteer.Game.Tests.Race;
using Countersteer.Kit;

namespace Countersteer.Game.Tests.Raceview;

/// <summary>The small race scene of the race tests with the drift regime's UI scene loaded on top, as a race loads it.</summary>
internal sealed class RaceViewRig
{
    /// <summary>A single race as the menus launch it, or with <paramref name="launched"/> false a track scene opened directly.</summary>
    public RaceViewRig(int ais = 0, Action<Scene>? extra = null, int slots = 8, bool launched = true)
    {
        Race = new RaceFixture(slots, extra);
        if (launched) RaceFixture.LaunchSingleRace();
        RaceLaunchParams.AIsCountOverride = ais;
    }

    public RaceFixture Race { get; }

    public HeadlessHost Host => Race.Host;

    public Runtime Runtime => Race.Runtime;

    public DriftController Controller => Race.Controller;

    public IReadOnlyList<string> Errors => Host.LogCapture.Texts(LogLevel.Error);

    /// <summary>Loads the track, then the UI scene additively, and runs a frame.</summary>
    public RaceViewRig Load()
    {
        Race.Load();
        Runtime.Scenes.LoadNow(DriftRegimeUIScene.Name, SceneLoadMode.Additive);
        Host.Step();
        return this;
    }

    public T Find<T>() where T : class =>
        Runtime.FindComponent<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scenes");

    public T FindNamed<T>(string name) where T : class =>
        Runtime.FindByName(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{name}'");
}

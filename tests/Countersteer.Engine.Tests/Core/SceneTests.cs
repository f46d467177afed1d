/*
 * Checks how scenes are loaded, swapped, stacked and searched through the runtime of a headless
 * host. The constructor registers builder callbacks by name, and a load runs the matching one to
 * fill the new scene. Probe components write labelled lifecycle lines into a shared journal, so a
 * test can read back what started or was destroyed and in which order. xUnit makes a new instance
 * for each test, so host, registrations and journal start fresh.
 */
using Countersteer.Engine;
using Countersteer.Engine.Hosting;

namespace Countersteer.Engine.Tests.Core;

public sealed class SceneTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();

    public SceneTests()
    {
        _host.Runtime.Scenes.Register("Menu", s =>
        {
            // The label becomes the prefix of the journal lines, as in "menu.created", so it must
            // match the strings the tests compare.
            var p = s.CreateObject("menu").AddComponent<Probe>();
            p.Label = "menu";
            p.Journal = _journal;
            var keeper = s.CreateObject("music");
            keeper.Tag = "Music";
        });
        _host.Runtime.Scenes.Register("Race", s => s.CreateObject("track"));
        _host.Runtime.Scenes.Register("Hud", s => s.CreateObject("hud"));
    }

    [Fact]
    public void LoadingReplacesAllButSurvivorsOverSeveralFrames()
    {
        var load = _host.Runtime.Scenes.Load("Menu");
        var progress = new List<float>();
        // Load needs frames to finish, so the host is stepped until it is done, with one progress
        // reading per frame.
        while (!load.IsDone)
        {
            _host.Step();
            progress.Add(load.Progress);
        }
        Assert.True(progress.Count >= 3);
        // Sorting leaves the list unchanged only if progress never went down.
        Assert.Equal(progress.OrderBy(p => p), progress);
        // Compared in full before the next load, which adds the destroying line.
        Assert.Equal(new[] { "menu.created", "menu.activated" }, _journal);

        var music = _host.Runtime.FindWithTag("Music")!;
        music.KeepAcrossLoads();

        _host.Runtime.Scenes.LoadNow("Race");
        Assert.Null(_host.Runtime.FindByName("menu"));
        Assert.Contains("menu.destroying", _journal);
        Assert.Same(music, _host.Runtime.FindByName("music"));
        Assert.True(music.IsAlive && music.ActiveInHierarchy);
        Assert.Equal("Race", _host.Runtime.Scenes.Active!.Name);

        // Additive loading keeps Race open and active, so Hud merely joins the end of the open
        // list.
        _host.Runtime.Scenes.LoadNow("Hud", SceneLoadMode.Additive);
        Assert.NotNull(_host.Runtime.FindByName("track"));
        Assert.NotNull(_host.Runtime.FindByName("hud"));
        Assert.Equal(new[] { "Race", "Hud" }, _host.Runtime.Scenes.Open.Select(s => s.Name));
        Assert.Equal("Race", _host.Runtime.Scenes.Active!.Name);
    }

    [Fact]
    public void UnknownSceneFailsWithAnErrorLine()
    {
        var load = _host.Runtime.Scenes.Load("Nowhere");
        // No frame is stepped: an unknown name finishes the load at once, as failed.
        Assert.True(load.IsDone && load.Failed);
        Assert.True(_host.LogCapture.Contains(Countersteer.Engine.Diagnostics.LogLevel.Error, "Scene 'Nowhere' is not registered"));
    }

    [Fact]
    public void FindingByNameTagAndTypeSkipsInactiveObjects()
    {
        var scene = _host.Runtime.Scenes.LoadNow("Menu");
        var hidden = scene.CreateObject("hidden");
        hidden.Tag = "Music";
        hidden.AddComponent<Linker>();
        hidden.SetActive(false);

        Assert.Equal("menu", _host.Runtime.FindByName("menu")!.Name);
        Assert.Null(_host.Runtime.FindByName("hidden"));
        // Two objects carry the tag by now, but the hidden one is inactive and is left out.
        Assert.Single(_host.Runtime.FindAllWithTag("Music"));
        Assert.Null(_host.Runtime.FindComponent<Linker>());
        Assert.NotNull(_host.Runtime.FindComponent<Linker>(includeInactive: true));
        Assert.Single(_host.Runtime.FindComponents<Probe>());
    }

    [Fact]
    public void ARootThatKeepsItselfAcrossLoadsWhileStartingDoesNotStopTheNextRootStarting()
    {
        _host.Runtime.Scenes.Register("Keeps", s =>
        {
            s.CreateObject("keeper").AddComponent<KeepsItself>();
            // Built after the keeper, so it is still waiting to start when the keeper leaves the
            // scene's roots.
            var next = s.CreateObject("next").AddComponent<Probe>();
            next.Label = "next";
            next.Journal = _journal;
        });
        _host.Runtime.Scenes.LoadNow("Keeps");
        Assert.Contains("next.created", _journal);
        Assert.NotNull(_host.Runtime.FindByName("keeper"));
        Assert.NotNull(_host.Runtime.FindByName("next"));
    }

    private sealed class KeepsItself : Component
    {
        /// <summary>
        /// Runs while the scene is starting its roots, which changes that set in the middle of the
        /// pass.
        /// </summary>
        protected override void OnCreated() => SceneObject.KeepAcrossLoads();
    }
}

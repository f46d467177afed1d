namespace Countersteer.Engine;

/// <summary>
/// Scenes registered by name with a builder; loads replace all open scenes but the survivors, or add
/// one. A load takes three frames: unload, build, activate.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _open = new();
    private readonly Queue<SceneLoad> _pending = new();
    private Scene? _building;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Survivors = new Scene(runtime, "KeptAcrossLoads") { IsLoaded = true };
    }

    /// <summary>The hidden scene that holds objects kept across loads.</summary>
    public Scene Survivors { get; }

    /// <summary>The open scenes (the survivors' scene not included).</summary>
    public IReadOnlyList<Scene> Open => _open;

    /// <summary>The scene new objects go into: the last one loaded in place of all.</summary>
    public Scene? Active { get; private set; }

    /// <summary>Whether a load is under way.</summary>
    public bool IsLoading => _pending.Count > 0;

    /// <summary>Registers (or replaces) the builder of a named scene.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    /// <summary>Whether a scene of that name can be loaded.</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>The names of every registered scene.</summary>
    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>The open scene of that name, or null.</summary>
    public Scene? Find(string name) => _open.Find(s => s.Name == name);

    /// <summary>Starts loading a scene; it completes over the next frames.</summary>
    public SceneLoad Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var load = new SceneLoad(name, mode);
        if (!_builders.ContainsKey(name))
        {
            _runtime.Log.Error($"Scene '{name}' is not registered");
            load.Failed = true;
            load.Finish();
            return load;
        }
        _pending.Enqueue(load);
        return load;
    }

    /// <summary>Loads a scene at once, with no frames in between (for tests and tools).</summary>
    public Scene LoadNow(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var load = Load(name, mode);
        while (!load.IsDone) Advance();
        return load.Scene ?? throw new InvalidOperationException($"Scene '{name}' is not registered");
    }

    /// <summary>Makes an empty loaded scene by hand (tests, tools).</summary>
    public Scene CreateEmpty(string name)
    {
        var scene = new Scene(_runtime, name) { IsLoaded = true };
        _open.Add(scene);
        Active ??= scene;
        return scene;
    }

    /// <summary>Closes an open scene, destroying its objects.</summary>
    public void Unload(Scene scene)
    {
        if (!_open.Remove(scene)) return;
        for (var i = scene.Roots.Count - 1; i >= 0; i--) _runtime.DestroyNow(scene.Roots[i]);
        scene.IsLoaded = false;
        scene.IsUnloaded = true;
        if (Active == scene) Active = _open.Count > 0 ? _open[^1] : null;
    }

    /// <summary>The scene that objects created now should go into.</summary>
    internal Scene TargetForNewObjects() => _building ?? Active ?? CreateEmpty("Untitled");

    internal void MoveToSurvivors(SceneObject obj)
    {
        if (obj.Scene == Survivors) return;
        Survivors.AdoptRoot(obj);
    }

    /// <summary>One frame of progress for the load at the head of the queue.</summary>
    internal void Advance()
    {
        if (_pending.Count == 0) return;
        var load = _pending.Peek();
        switch (load.Stage++)
        {
            case 0:
                if (load.Mode == SceneLoadMode.Single)
                    for (var i = _open.Count - 1; i >= 0; i--) Unload(_open[i]);
                load.Progress = 0.3f;
                break;
            case 1:
                var scene = new Scene(_runtime, load.Name);
                _open.Add(scene);
                _building = scene;
                try
                {
                    _builders[load.Name](scene);
                }
                finally
                {
                    _building = null;
                }
                load.Scene = scene;
                load.Progress = 0.9f;
                break;
            default:
                _pending.Dequeue();
                var loaded = load.Scene!;
                if (load.Mode == SceneLoadMode.Single || Active is null) Active = loaded;
                loaded.IsLoaded = true;
                // A root that moves itself to the survivors while it starts leaves the list; walk a copy
                // so the root after it is not skipped.
                foreach (var root in loaded.Roots.ToArray()) root.RefreshActivation();
                load.Finish();
                break;
        }
    }
}

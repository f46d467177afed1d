using System.Numerics;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Input;
using Countersteer.Engine.Storage;

namespace Countersteer.Engine;

/// <summary>
/// The component runtime: owns the scenes, the clock, the input snapshot, the routines and the
/// systems, and runs one frame at a time in a fixed order:
/// input → first-frame handlers → input steps → fixed steps (components in their declared order,
/// then systems) → per-frame steps → routines → late steps → destroy queue → scene loading.
/// Drawing is the host's, after the frame. Each pass steps only the components whose type has a
/// handler for it.
/// </summary>
public sealed class Runtime
{
    /// <summary>The fixed steps one frame runs at most before it drops the backlog.</summary>
    public const int DefaultMaxFixedStepsPerFrame = 8;

    private readonly StepList _inputSteps = new(StepPass.Input);
    private readonly StepList _fixedSteps = new(StepPass.Fixed);
    private readonly StepList _frameSteps = new(StepPass.Frame);
    private readonly StepList _lateSteps = new(StepPass.Late);
    private readonly List<Component> _toStart = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private List<SceneObject> _destroyObjects = new();
    private List<SceneObject> _destroying = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Creates a runtime with an in-memory preferences store unless one is given.</summary>
    public Runtime(Log? log = null, Preferences? preferences = null)
    {
        Log = log ?? new Log();
        Preferences = preferences ?? new Preferences(null, Log);
        Time = new GameTime();
        Routines = new RoutineScheduler(Time);
        Scenes = new SceneManager(this);
        Resources = new ResourceLibrary(Log);
    }

    public Log Log { get; }

    /// <summary>The persistent key-value store.</summary>
    public Preferences Preferences { get; }

    public GameTime Time { get; }

    /// <summary>This frame's input.</summary>
    public InputState Input { get; } = new();

    public RoutineScheduler Routines { get; }

    /// <summary>Open and registered scenes.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Assets loaded by name.</summary>
    public ResourceLibrary Resources { get; }

    /// <summary>Quality levels, shadows and the frame-rate target.</summary>
    public Rendering.QualitySettings Quality { get; } = new();

    /// <summary>The application's version text and quit request.</summary>
    public AppInfo App { get; } = new();

    /// <summary>How many components are active and enabled now (whether or not they have step handlers).</summary>
    public int SteppingCount { get; private set; }

    /// <summary>
    /// The fixed steps one frame runs at most (at least 1); a longer backlog is dropped. A replay raises it
    /// to play fast or to run ahead to a point, and puts it back after.
    /// </summary>
    public int MaxFixedStepsPerFrame
    {
        get => _maxFixedSteps;
        set => _maxFixedSteps = Math.Max(1, value);
    }

    private int _maxFixedSteps = DefaultMaxFixedStepsPerFrame;

    /// <summary>How many components one pass steps now.</summary>
    public int PassCount(StepPass pass) => PassList(pass).Count;

    /// <summary>Adds a system stepped in every fixed step (physics).</summary>
    public void AddFixedStepSystem(IFixedStepSystem system) => _fixedSystems.Add(system);

    /// <summary>Registers a shared service object (physics world, audio mixer, backends) by its type.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>The shared service of type T, or null when none was set.</summary>
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Creates an object in the active scene (or the scene being built).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) =>
        (parent?.Scene ?? Scenes.TargetForNewObjects()).CreateObject(name, parent);

    /// <summary>
    /// Deep-clones a template (or a live object) with its components into the scene of
    /// <paramref name="parent"/> or the active scene. Fields that point into the cloned tree point at the clone.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        var clone = Cloner.CloneTree(template, null);
        if (position is { } p) clone.Transform.LocalPosition = p;
        if (rotation is { } r) clone.Transform.LocalRotation = r;
        Place(clone, parent);
        if (parent is not null && (position is not null || rotation is not null))
        {
            // A placement given with a parent is in world space.
            if (position is { } wp) clone.Transform.Position = wp;
            if (rotation is { } wr) clone.Transform.Rotation = wr;
        }
        return clone;
    }

    private void Place(SceneObject clone, SceneObject? parent)
    {
        var scene = parent?.Scene ?? Scenes.TargetForNewObjects();
        clone.SetScene(scene);
        if (parent is null)
        {
            scene.AddRoot(clone);
            clone.RefreshActivation();
        }
        else
        {
            clone.Transform.SetParent(parent.Transform, keepWorld: false);
        }
    }

    /// <summary>Instantiates and returns the clone's component of type T.</summary>
    public T Instantiate<T>(T template, SceneObject? parent = null) where T : Component
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = Cloner.CloneTree(template.SceneObject, map);
        Place(clone, parent);
        return (T)map[template];
    }

    /// <summary>Destroys an object and everything below it at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyObjects.Add(obj);
    }

    /// <summary>Removes a component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.Destroyed || component.DestroyQueued) return;
        component.DestroyQueued = true;
        _destroyComponents.Add(component);
    }

    /// <summary>Destroys an object at once (scene unloads, tools).</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        DestroyTree(obj);
        if (obj.Parent is { } parent) parent.Transform.DetachChildForDestroy(obj.Transform);
        else obj.Scene?.RemoveRoot(obj);
    }

    /// <summary>Every loaded scene, the survivors' first.</summary>
    public IEnumerable<Scene> LoadedScenes()
    {
        yield return Scenes.Survivors;
        foreach (var s in Scenes.Open)
            if (s.IsLoaded) yield return s;
    }

    /// <summary>The first active object with this name in the open scenes, or null.</summary>
    public SceneObject? FindByName(string name) => FindActive(name, byTag: false);

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag) => FindActive(tag, byTag: true);

    /// <summary>Every active object with this tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var scene in LoadedScenes())
            scene.ForEachObject(o => { if (o.ActiveInHierarchy && o.Tag == tag) found.Add(o); });
        return found;
    }

    /// <summary>The first component of type T on an active object (or any object), or null.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in LoadedScenes())
        {
            T? found = null;
            scene.ForEachObject(o =>
            {
                if (found is null && (includeInactive || o.ActiveInHierarchy)) found = o.GetComponent<T>();
            });
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T in the open scenes.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in LoadedScenes())
            scene.ForEachObject(o => { if (includeInactive || o.ActiveInHierarchy) o.GetComponents(list); });
        return list;
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds with the given input.</summary>
    public void Frame(float realDelta, InputFrame input)
    {
        Time.BeginFrame(realDelta);
        Input.Advance(input);
        RunFirstFrames();
        _inputSteps.Run(static c => c.OnInput(), Log);
        RunFixedSteps();
        _frameSteps.Run(static c => c.OnFrame(), Log);
        Routines.ResumeAll();
        _lateSteps.Run(static c => c.OnLateFrame(), Log);
        FlushDestroyQueue();
        Scenes.Advance();
    }

    internal void AddStepping(Component c)
    {
        if (c.InPasses) return;
        c.InPasses = true;
        c.Traits ??= StepTraits.Of(c.GetType());
        for (var pass = StepPass.Input; pass <= StepPass.Late; pass++)
            if (c.Traits.Steps(pass)) PassList(pass).Add(c);
        SteppingCount++;
        if (!c.Started) _toStart.Add(c);
    }

    internal void RemoveStepping(Component c)
    {
        if (!c.InPasses) return;
        c.InPasses = false;
        for (var pass = StepPass.Input; pass <= StepPass.Late; pass++) PassList(pass).Remove(c);
        SteppingCount--;
    }

    private StepList PassList(StepPass pass) => pass switch
    {
        StepPass.Input => _inputSteps,
        StepPass.Fixed => _fixedSteps,
        StepPass.Frame => _frameSteps,
        _ => _lateSteps,
    };

    private void RunFirstFrames()
    {
        // A first-frame handler may enable further components; they start in the same pass.
        for (var i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.Started || !c.Running) continue;
            c.Started = true;
            c.OnFirstFrame();
        }
        _toStart.RemoveAll(static c => c.Started || c.Destroyed);
    }

    private void RunFixedSteps()
    {
        var steps = 0;
        while (Time.FixedAccumulator >= Time.FixedDelta && steps < _maxFixedSteps)
        {
            Time.FixedAccumulator -= Time.FixedDelta;
            Time.InFixedStep = true;
            _fixedSteps.Run(static c => c.OnFixedStep(), Log);
            for (var i = 0; i < _fixedSystems.Count; i++) _fixedSystems[i].FixedStep(Time.FixedDelta);
            Time.InFixedStep = false;
            Time.AdvanceFixed();
            steps++;
        }
        if (steps == _maxFixedSteps && Time.FixedAccumulator > Time.FixedDelta)
            Time.FixedAccumulator = 0; // drop the backlog rather than fall further behind
    }

    private void FlushDestroyQueue()
    {
        // Destroy handlers may destroy more; keep going until the queues are empty.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            for (var i = 0; i < _destroyComponents.Count; i++) DestroyComponentNow(_destroyComponents[i]);
            _destroyComponents.Clear();
            // Destroy handlers queue into the other list while this one is walked.
            (_destroying, _destroyObjects) = (_destroyObjects, _destroying);
            for (var i = 0; i < _destroying.Count; i++) DestroyNow(_destroying[i]);
            _destroying.Clear();
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].SceneObject);
        var components = obj.Components;
        for (var i = components.Count - 1; i >= 0; i--) FinishComponent(components[i]);
        obj.MarkDead();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        FinishComponent(c);
        c.SceneObject.RemoveComponent(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.Running)
        {
            c.Running = false;
            RemoveStepping(c);
            c.OnDeactivated();
        }
        Routines.StopAllOf(c);
        c.Destroyed = true;
        if (c.Created) c.OnDestroying();
    }

    // Walks the scenes by index and stops at the first match: set pieces look things up mid-race.
    private SceneObject? FindActive(string value, bool byTag)
    {
        if (Scenes.Survivors.FindActive(value, byTag) is { } survivor) return survivor;
        var open = Scenes.Open;
        for (var i = 0; i < open.Count; i++)
            if (open[i].IsLoaded && open[i].FindActive(value, byTag) is { } found) return found;
        return null;
    }
}

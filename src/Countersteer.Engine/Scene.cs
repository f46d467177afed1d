namespace Countersteer.Engine;

/// <summary>A set of root objects loaded together and unloaded together.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    /// <summary>The runtime the scene is open in.</summary>
    public Runtime Runtime { get; }

    /// <summary>The name the scene was registered under.</summary>
    public string Name { get; }

    /// <summary>Whether the scene has finished loading; its objects are inactive until then.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Whether the scene has been unloaded.</summary>
    public bool IsUnloaded { get; internal set; }

    /// <summary>The scene's root objects.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Creates an object in this scene, optionally under a parent.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        obj.SetScene(this);
        if (parent is null)
        {
            _roots.Add(obj);
            obj.RefreshActivation();
        }
        else
        {
            obj.Transform.SetParent(parent.Transform, keepWorld: false);
        }
        return obj;
    }

    /// <summary>Visits every object of the scene, depth first.</summary>
    public void ForEachObject(Action<SceneObject> visit)
    {
        for (var i = 0; i < _roots.Count; i++) Visit(_roots[i], visit);
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    /// <summary>The first active object, depth first, whose name (or tag) is <paramref name="value"/>; null when none.</summary>
    internal SceneObject? FindActive(string value, bool byTag)
    {
        for (var i = 0; i < _roots.Count; i++)
            if (FindActive(_roots[i], value, byTag) is { } found) return found;
        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string value, bool byTag)
    {
        if (obj.ActiveInHierarchy && (byTag ? obj.Tag : obj.Name) == value) return obj;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (FindActive(children[i].SceneObject, value, byTag) is { } found) return found;
        return null;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal void AdoptRoot(SceneObject obj)
    {
        obj.Scene?.RemoveRoot(obj);
        obj.SetScene(this);
        _roots.Add(obj);
    }

    private static void Visit(SceneObject obj, Action<SceneObject> visit)
    {
        visit(obj);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i].SceneObject, visit);
    }
}

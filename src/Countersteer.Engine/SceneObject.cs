namespace Countersteer.Engine;

/// <summary>
/// A named thing in a scene: a transform, a tag, a layer and a list of components. An object outside
/// any scene is a template: its components stay dormant until a clone of it enters a scene.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag of an object nobody tagged.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Scene? _scene;

    /// <summary>Creates a template object outside any scene.</summary>
    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>The object's name, used by finding.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag, used by finding and by trigger contacts.</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>The object's layer (0–31), used by physics masks and cameras.</summary>
    public int Layer { get; set; }

    /// <summary>Where the object is and its place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to, or null for a template.</summary>
    public Scene? Scene => _scene;

    /// <summary>The runtime of the object's scene.</summary>
    public Runtime? Runtime => _scene?.Runtime;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, all its parents active, in a loaded scene and not destroyed.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>False once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Whether a destroy of this object is waiting for the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's parent object, or null at the root.</summary>
    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>Turns the object on or off; children follow through "active in hierarchy".</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActivation();
    }

    /// <summary>Adds a component; on an active object its creation and activation handlers run at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Adds a component of a type known only at run time.</summary>
    public Component AddComponent(Type type) =>
        Attach((Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"Cannot create {type}")));

    /// <summary>The first live component of type T (or deriving from it, or implementing it), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    /// <summary>Whether a component of type T is found (and which).</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds every live component of type T on this object to <paramref name="into"/>.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) into.Add(t);
    }

    /// <summary>The first component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && _scene is not null) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds every component of type T on this object and below it to <paramref name="into"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && _scene is not null) return;
        GetComponents(into);
        // By index: the children list is read through an interface, whose enumerator would be allocated.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>The first component of type T on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The child (or deeper descendant, with a path "a/b") with the given name, or null.</summary>
    public SceneObject? FindChild(string path)
    {
        var t = Transform;
        foreach (var part in path.Split('/'))
        {
            t = t.FindChild(part);
            if (t is null) return null;
        }
        return t.SceneObject;
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossLoads()
    {
        var runtime = Runtime ?? throw new InvalidOperationException($"'{Name}' is not in a scene");
        if (Parent is not null) Transform.SetParent(null);
        runtime.Scenes.MoveToSurvivors(this);
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    private Component Attach(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
        if (_scene is not null) component.Refresh();
        return component;
    }

    /// <summary>Adds a component without running any handler (cloning fills it in first).</summary>
    internal void AddDormant(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void SetScene(Scene? scene)
    {
        _scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetScene(scene);
    }

    internal void OnParentChanged()
    {
        var parent = Parent;
        if (parent is not null)
        {
            _scene?.RemoveRoot(this);
            if (parent._scene != _scene) SetScene(parent._scene);
        }
        else
        {
            _scene?.AddRoot(this);
        }
        RefreshActivation();
    }

    /// <summary>Recomputes "active in hierarchy" here and below, running handlers for every change.</summary>
    internal void RefreshActivation()
    {
        var now = IsAlive && _activeSelf && _scene is not null && _scene.IsLoaded
            && (Parent is null || Parent._activeInHierarchy);
        var changed = now != _activeInHierarchy;
        _activeInHierarchy = now;
        if (changed || now)
        {
            // Handlers may add or remove components; walk a snapshot by index.
            for (var i = 0; i < _components.Count; i++) _components[i].Refresh();
        }
        for (var i = 0; i < Transform.Children.Count; i++)
            Transform.Children[i].SceneObject.RefreshActivation();
    }

    internal void MarkDead()
    {
        IsAlive = false;
        _activeInHierarchy = false;
    }
}

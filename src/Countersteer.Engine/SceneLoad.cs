namespace Countersteer.Engine;

/// <summary>A scene load under way: it advances over several frames so that a loader can show progress.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, SceneLoadMode mode)
    {
        Name = name;
        Mode = mode;
    }

    /// <summary>The scene being loaded.</summary>
    public string Name { get; }

    /// <summary>Whether it replaces the open scenes.</summary>
    public SceneLoadMode Mode { get; }

    /// <summary>From 0 to 1.</summary>
    public float Progress { get; internal set; }

    /// <summary>Finished (loaded or failed).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>No scene of that name is registered.</summary>
    public bool Failed { get; internal set; }

    /// <summary>The loaded scene, once done.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Runs once the scene is loaded.</summary>
    public event Action<SceneLoad>? Completed;

    internal int Stage;

    internal void Finish()
    {
        IsDone = true;
        Progress = 1f;
        Completed?.Invoke(this);
    }
}

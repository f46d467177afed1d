namespace Countersteer.Engine;

/// <summary>How a scene load treats the scenes already open.</summary>
public enum SceneLoadMode
{
    /// <summary>Replace every open scene (except the objects kept across loads).</summary>
    Single,

    /// <summary>Open the scene beside the ones already open.</summary>
    Additive,
}

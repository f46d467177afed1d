namespace Countersteer.Engine.Animation;

/// <summary>Which clock an animator follows.</summary>
public enum AnimTimeMode
{
    /// <summary>Game time: stops while the time scale is 0.</summary>
    Scaled,

    /// <summary>Real time: runs on during a pause (menus, windows).</summary>
    Real,
}

namespace Countersteer.Engine;

/// <summary>The passes of a frame in which components are stepped, in the order they run.</summary>
public enum StepPass
{
    /// <summary>After the input snapshot and before the fixed steps (<see cref="Component.OnInput"/>).</summary>
    Input,

    /// <summary>Every fixed step, in the declared order (<see cref="Component.OnFixedStep"/>).</summary>
    Fixed,

    /// <summary>Once per frame (<see cref="Component.OnFrame"/>).</summary>
    Frame,

    /// <summary>Once per frame after the routines (<see cref="Component.OnLateFrame"/>).</summary>
    Late,
}

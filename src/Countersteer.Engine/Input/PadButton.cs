namespace Countersteer.Engine.Input;

/// <summary>Gamepad buttons, by position rather than by label.</summary>
public enum PadButton
{
    South, East, West, North,
    LeftBumper, RightBumper, Select, Start,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

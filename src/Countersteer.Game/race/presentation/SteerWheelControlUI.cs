using Countersteer.Kit.Controls;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Race.Presentation;

/// <summary>The steering-wheel panel: a wheel to drag round, gas and brake.</summary>
public sealed class SteerWheelControlUI : ControlUI
{
    /// <summary>The kit's wheel on this panel.</summary>
    public SteerWheelPanel? SteerWheel;

    /// <summary>A panel for <see cref="ControlType.SteerWheel"/>.</summary>
    public SteerWheelControlUI() => ShowControlType = ControlType.SteerWheel;

    /// <inheritdoc />
    protected override IControlPanel? Panel => SteerWheel;
}

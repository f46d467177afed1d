using Countersteer.Kit.Controls;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Race.Presentation;

/// <summary>The tilt panel: the device's tilt steers, with gas and brake on screen.</summary>
public sealed class TiltControlUI : ControlUI
{
    /// <summary>The kit's tilt steering on this panel.</summary>
    public TiltPanel? Tilt;

    /// <summary>A panel for <see cref="ControlType.Accelerometr"/>.</summary>
    public TiltControlUI() => ShowControlType = ControlType.Accelerometr;

    /// <inheritdoc />
    protected override IControlPanel? Panel => Tilt;
}
